using System.Numerics;

namespace Spinora.Engine;

public enum Key { None, Return, Tab, Escape, Backspace, Delete, Left, Right, Home, End, Space, LeftShift, RightShift, LeftControl, RightControl, Up, Down, KeypadEnter, A, C, V, X,
    Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, D, E, F, H, N, R, Z, F1, F11, LeftAlt, RightAlt }

public enum PointerButton { Primary = 0, Secondary = 1, Middle = 2 }

/// <summary>What a pointer callback gets: where, which button, and what the pointer was over when pressed.</summary>
public sealed class PointerEvent
{
    public Vector2 position { get; init; }
    public PointerButton button { get; init; }
    public GameObject? target { get; init; }
    /// <summary>World point of the hit for 3D targets.</summary>
    public Vector3 worldPosition { get; init; }
    public bool used { get; set; }
}

/// <summary>One frame of raw input, filled by the backend before the frame's callbacks run.</summary>
public sealed class InputFrame
{
    public Vector2 MousePosition;
    public readonly bool[] ButtonHeld = new bool[3];
    public readonly bool[] ButtonPressed = new bool[3];
    public readonly bool[] ButtonReleased = new bool[3];
    public readonly HashSet<Key> KeysPressed = new();
    public readonly HashSet<Key> KeysHeld = new();
    public readonly System.Text.StringBuilder Typed = new();
    public float Scroll;

    public void BeginFrame()
    {
        Array.Clear(ButtonPressed);
        Array.Clear(ButtonReleased);
        KeysPressed.Clear();
        Typed.Clear();
        Scroll = 0;
    }

    internal void ResetAll()
    {
        BeginFrame();
        Array.Clear(ButtonHeld);
        KeysHeld.Clear();
        MousePosition = default;
    }
}

/// <summary>Read side of this frame's input, in screen pixels with the origin at the top left.</summary>
public static class Input
{
    internal static readonly InputFrame Frame = new();

    public static Vector2 mousePosition => Frame.MousePosition;
    public static bool GetMouseButton(int button) => (uint)button < 3 && Frame.ButtonHeld[button];
    public static bool GetMouseButtonDown(int button) => (uint)button < 3 && Frame.ButtonPressed[button];
    public static bool GetMouseButtonUp(int button) => (uint)button < 3 && Frame.ButtonReleased[button];
    /// <summary>The key went down this frame.</summary>
    public static bool GetKeyDown(Key key) => Frame.KeysPressed.Contains(key);
    public static bool GetKey(Key key) => Frame.KeysHeld.Contains(key);
    /// <summary>Characters typed this frame.</summary>
    public static string inputString => Frame.Typed.ToString();
    public static float mouseScroll => Frame.Scroll;
}

/// <summary>
/// Finds what lies under a screen point. The UI's raycaster runs before the 3D one, so a control in front
/// of the table takes the pointer.
/// </summary>
public interface IPointerRaycaster
{
    /// <summary>Lower runs first.</summary>
    int Order { get; }
    bool Raycast(Vector2 screenPoint, out GameObject? hit, out Vector3 worldPoint);
}

/// <summary>
/// Turns raw pointer input into enter, exit, down, up and click callbacks. What the ray hits is resolved to the
/// nearest object, from the hit upwards, with a component listening for pointers: hover, press and click all go to
/// that object, so moving between parts of one listener (a bet space and a chip of its pile, a button and its
/// label) is no exit and enter.
/// </summary>
public sealed class PointerDispatcher
{
    readonly List<IPointerRaycaster> _raycasters = new();
    GameObject? _hover;
    readonly GameObject?[] _pressed = new GameObject?[3];
    readonly bool[] _clickCancelled = new bool[3];

    public GameObject? Hovered => _hover;

    /// <summary>The press in progress ends without a click (its release still comes): a drag that scrolled a list.</summary>
    public void CancelClick(PointerButton b = PointerButton.Primary) => _clickCancelled[(int)b] = true;

    public void AddRaycaster(IPointerRaycaster r)
    {
        if (_raycasters.Contains(r)) return;
        _raycasters.Add(r);
        _raycasters.Sort((a, b) => a.Order.CompareTo(b.Order));
    }

    public void RemoveRaycaster(IPointerRaycaster r) => _raycasters.Remove(r);

    public GameObject? RaycastAll(Vector2 p, out Vector3 world)
    {
        world = default;
        foreach (var r in _raycasters)
        {
            try
            {
                if (r.Raycast(p, out var hit, out world)) return hit;
            }
            catch (Exception e) { Log.Exception(e, "pointer raycast"); }
        }
        return null;
    }

    /// <summary>The object that takes the pointer's events at a screen point (after the resolution to a listener), or null.</summary>
    public GameObject? TargetAt(Vector2 p) => NearestListener(RaycastAll(p, out _));

    internal static GameObject? NearestListener(GameObject? hit)
    {
        if (hit is null || !hit.activeInHierarchy) return null;
        for (var t = hit.transform; t != null; t = t.parent)
            foreach (var c in t.gameObject._components)
                if (c._hooks.Pointer && c._running) return t.gameObject;
        return null;
    }

    internal void Dispatch(InputFrame f)
    {
        var hit = NearestListener(RaycastAll(f.MousePosition, out var world));
        if (_hover != null && !_hover.IsAlive) _hover = null;

        if (hit != _hover)
        {
            var old = _hover;
            _hover = hit;
            if (old != null) Send(old, f, PointerButton.Primary, world, static (c, e) => c.OnPointerExit(e));
            if (hit != null) Send(hit, f, PointerButton.Primary, world, static (c, e) => c.OnPointerEnter(e));
        }

        for (var b = 0; b < 3; b++)
        {
            var button = (PointerButton)b;
            if (f.ButtonPressed[b])
            {
                _pressed[b] = hit;
                _clickCancelled[b] = false;
                if (hit != null) Send(hit, f, button, world, static (c, e) => c.OnPointerDown(e));
            }
            if (f.ButtonReleased[b])
            {
                var pressed = _pressed[b];
                _pressed[b] = null;
                if (pressed != null && pressed.IsAlive)
                {
                    Send(pressed, f, button, world, static (c, e) => c.OnPointerUp(e));
                    if (pressed == hit && !_clickCancelled[b]) Send(pressed, f, button, world, static (c, e) => c.OnPointerClick(e));
                }
            }
        }
    }

    // Every listening component of the target gets the event.
    static void Send(GameObject target, InputFrame f, PointerButton b, Vector3 world, Action<Component, PointerEvent> call)
    {
        var e = new PointerEvent { position = f.MousePosition, button = b, target = target, worldPosition = world };
        foreach (var c in target._components.ToArray())
        {
            if (!c._hooks.Pointer || !c._running) continue;
            var host = Host.CurrentOrNull;
            var caller = host?.CallingComponent;
            if (host != null) host.CallingComponent = c;
            try { call(c, e); } catch (Exception ex) { Log.Exception(ex, c.GetType().Name + " pointer"); }
            finally { if (host != null) host.CallingComponent = caller; }
        }
    }
}
