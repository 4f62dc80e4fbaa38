using Spinora.Engine;

namespace Spinora;

/// <summary>The table object: keeps the pile template that every bet space's pile is copied from.</summary>
public sealed class Cloth : Component
{
    /// <summary>The resource name of the pile template.</summary>
    public const string StackResource = "chipstack";

    public static Template? chipStackPref;

    protected override void Awake() => chipStackPref = Resources.Load<Template>(StackResource);

    public static ChipStack InstanceStack()
    {
        var template = chipStackPref ?? Resources.Load<Template>(StackResource)
            ?? throw new InvalidOperationException("No \"" + StackResource + "\" template is registered");
        var go = template.Instantiate();
        return go.GetComponent<ChipStack>() ?? go.AddComponent<ChipStack>();
    }

    internal static void ResetStatics() => chipStackPref = null;
}
