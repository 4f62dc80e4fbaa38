using System.Numerics;

namespace Spinora.Engine;

/// <summary>A ray with a normalised direction.</summary>
public readonly record struct Ray(Vector3 origin, Vector3 direction)
{
    public Vector3 GetPoint(float distance) => origin + direction * distance;
}

/// <summary>
/// A perspective (or orthographic) camera looking along its object's +Z axis, its +Y up and its +X on the right
/// of the screen. The view and projection match the window backend's, so world-to-screen here is exactly what is
/// drawn.
/// </summary>
public sealed class Camera : Component
{
    static readonly List<Camera> All = new();

    public float fieldOfView = 60f;        // vertical, degrees
    public float nearClipPlane = 0.1f;
    public float farClipPlane = 1000f;
    public bool orthographic;
    public float orthographicSize = 5f;    // half the view height in world units
    public Color backgroundColor = new(0.1f, 0.12f, 0.15f);
    /// <summary>Among several cameras, the one with the lowest depth is the main one (tagged ones first).</summary>
    public int depth;
    /// <summary>Layers the pointer's ray from this camera can hit (the table's ray skips the chips' layer).</summary>
    public int eventMask = Physics.AllLayers;

    /// <summary>The enabled camera tagged "MainCamera" with the lowest depth; without a tagged one, the lowest depth of all.</summary>
    public static Camera? main
    {
        get
        {
            Camera? best = null;
            foreach (var c in All)
            {
                if (!c.isActiveAndEnabled) continue;
                if (best == null) { best = c; continue; }
                bool tagged = c.gameObject.tag == "MainCamera", bestTagged = best.gameObject.tag == "MainCamera";
                if (tagged != bestTagged) { if (tagged) best = c; continue; }
                if (c.depth < best.depth) best = c;
            }
            return best;
        }
    }

    protected internal override void OnEnable() => All.Add(this);
    protected internal override void OnDisable() => All.Remove(this);
    internal static void ResetAll() => All.Clear();

    public float aspect => Screen.height <= 0 ? 1f : (float)Screen.width / Screen.height;

    public Matrix4x4 viewMatrix
    {
        get
        {
            var p = transform.position;
            return Matrix4x4.CreateLookAt(p, p + transform.forward, transform.up);
        }
    }

    /// <summary>
    /// The look-at view puts the camera's +X on the left of a plain projection; the game's geometry wants it on the
    /// right (a positive turn about up is clockwise seen from above), so the projection mirrors x. Rotations stay
    /// the usual maths; only what reaches the screen is turned round.
    /// </summary>
    public Matrix4x4 projectionMatrix
    {
        get
        {
            var p = orthographic
                ? Matrix4x4.CreateOrthographic(orthographicSize * 2 * aspect, orthographicSize * 2, nearClipPlane, farClipPlane)
                : Matrix4x4.CreatePerspectiveFieldOfView(fieldOfView * MathUtil.Deg2Rad, aspect, nearClipPlane, farClipPlane);
            p.M11 = -p.M11;
            return p;
        }
    }

    /// <summary>Screen pixels (origin top left) of a world point; z is the distance in front of the camera (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, viewMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1), projectionMatrix);
        var w = MathF.Abs(clip.W) < 1e-9f ? 1e-9f : clip.W;
        var ndcX = clip.X / w;
        var ndcY = clip.Y / w;
        return new Vector3((ndcX + 1) * 0.5f * Screen.width, (1 - ndcY) * 0.5f * Screen.height, -view.Z);
    }

    /// <summary>The ray from the camera through a screen pixel (origin top left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var ndc = new Vector2(screen.X / Math.Max(1, Screen.width) * 2 - 1, 1 - screen.Y / Math.Max(1, Screen.height) * 2);
        Matrix4x4.Invert(viewMatrix * projectionMatrix, out var inv);
        var near = Unproject(new Vector4(ndc, 0, 1), inv); // NDC z of 0 is the near plane for System.Numerics projections
        var far = Unproject(new Vector4(ndc, 1, 1), inv);
        return new Ray(near, Vector3.Normalize(far - near));
    }

    static Vector3 Unproject(Vector4 v, Matrix4x4 inv)
    {
        var r = Vector4.Transform(v, inv);
        return new Vector3(r.X, r.Y, r.Z) / r.W;
    }
}
