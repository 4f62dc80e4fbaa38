namespace Spinora.Engine;

/// <summary>
/// The scene's directional light: it shines along its object's +Z. Lit meshes get <see cref="ambientColor"/>
/// everywhere plus <see cref="color"/> × <see cref="intensity"/> on the faces turned towards the light.
/// </summary>
public sealed class Light : Component
{
    static readonly List<Light> All = new();

    public Color color = Color.white;
    public float intensity = 1f;
    public Color ambientColor = DefaultAmbient;

    /// <summary>The ambient light of a new light, and of a scene without one.</summary>
    public static readonly Color DefaultAmbient = new(0.32f, 0.34f, 0.38f);

    /// <summary>The first enabled light, if any.</summary>
    public static Light? main => All.Count > 0 ? All[0] : null;

    /// <summary>Direction the light travels in world space.</summary>
    public System.Numerics.Vector3 direction => transform.forward;

    protected internal override void OnEnable() => All.Add(this);
    protected internal override void OnDisable() => All.Remove(this);
    internal static void ResetAll() => All.Clear();
}
