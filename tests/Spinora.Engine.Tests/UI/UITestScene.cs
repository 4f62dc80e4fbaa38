using System.Numerics;

namespace Spinora.Engine.Tests.UI;

/// <summary>Records the clicks that reach a 3D object behind the UI.</summary>
public sealed class ClickProbe : Component
{
    public int clicks;
    public int downs;
    protected internal override void OnPointerDown(PointerEvent e) => downs++;
    protected internal override void OnPointerClick(PointerEvent e) => clicks++;
}

internal static class UITestScene
{
    /// <summary>A camera looking at a box that covers the middle of the screen, so a click that passes the UI hits it.</summary>
    public static ClickProbe BoxBehind()
    {
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -5);
        var box = Primitives.Create(PrimitiveShape.Box, "Box", Color.gray, collider: true);
        box.transform.localScale = new Vector3(6, 6, 1);
        return box.AddComponent<ClickProbe>();
    }

    public static Button ButtonAt(Transform parent, string name, Vector2 center, Vector2 size)
    {
        var b = UIFactory.CreateButton(parent, name, name);
        b.rectTransform.PlaceCenter(center, size);
        return b;
    }
}
