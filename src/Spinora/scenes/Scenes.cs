using Spinora.Engine;

namespace Spinora;

/// <summary>Every scene of the game by build index.</summary>
public static class Scenes
{
    public static void RegisterAll()
    {
        SceneManager.Register(0, "First", FirstScene.Build);
    }
}
