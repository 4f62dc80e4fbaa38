using Spinora.Engine;

namespace Spinora;

/// <summary>Finds a component by type among the open scene's objects, as a scene reference would name it.</summary>
public static class SceneLookup
{
    public static T? Find<T>() where T : class
    {
        foreach (var root in SceneManager.GetActiveScene().rootObjects)
            if (root.GetComponentInChildren<T>(true) is { } c) return c;
        return null;
    }
}
