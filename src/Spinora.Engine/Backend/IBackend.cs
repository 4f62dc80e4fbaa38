using System.Numerics;

namespace Spinora.Engine;

/// <summary>Everything platform-specific: window, input, drawing, audio. The game never calls these directly.</summary>
public interface IBackend : IDisposable
{
    /// <summary>Opens the window (no-op headless). Called once by the host before the first frame.</summary>
    void Open(HostOptions options);
    /// <summary>The user asked to close the window.</summary>
    bool CloseRequested { get; }
    bool HasFocus { get; }
    int Width { get; }
    int Height { get; }
    /// <summary>Fills this frame's input (pointer, buttons, keys, typed text).</summary>
    void PollInput(InputFrame frame);
    /// <summary>Draws the active scenes: 3D with the main camera, then world text and sprites, then the UI.</summary>
    void Render(Host host);
    /// <summary>Writes the last drawn frame as a PNG; false when there is nothing to read (headless).</summary>
    bool SaveScreenshot(string path);
    /// <summary>Width and height of a text at a font size, in pixels, bold or regular (the one measure of text).</summary>
    Vector2 MeasureText(string text, float fontSize, bool bold);
    /// <summary>Opens a web address with the desktop's opener (the window); headless nothing opens.</summary>
    void OpenUrl(string url) { }
    /// <summary>Whether the window covers the whole screen (borderless); set before the window opens, it opens so.</summary>
    bool Fullscreen { get => false; set { } }
    /// <summary>Resizes the window; asked before the window opens, it opens at that size.</summary>
    void SetWindowSize(int width, int height) { }
    /// <summary>Waits out the rest of a paced frame; the window keeps reading input meanwhile.</summary>
    void WaitForNextFrame(double seconds) => Sleep(seconds);

    internal static void Sleep(double seconds)
    {
        if (seconds > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(seconds));
    }
}

/// <summary>No window, nothing drawn, silent; input is injected by tests.</summary>
public sealed class HeadlessBackend : IBackend
{
    readonly Queue<Action<InputFrame>> _pending = new();

    public HeadlessBackend(int width = 1280, int height = 720) { Width = width; Height = height; }

    public bool CloseRequested { get; set; }
    public bool HasFocus { get; set; } = true;
    public int Width { get; set; }
    public int Height { get; set; }
    public int RenderedFrames { get; private set; }
    public bool Fullscreen { get; set; }

    public void SetWindowSize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }

    public void Open(HostOptions options) { }

    public void PollInput(InputFrame frame)
    {
        frame.BeginFrame();
        // Keys are held only while held here or pressed this frame.
        frame.KeysHeld.Clear();
        // One injected step per frame, so a press and its release land in different frames.
        if (_pending.Count > 0) _pending.Dequeue()(frame);
        frame.KeysHeld.UnionWith(_held);
    }

    public void Render(Host host) => RenderedFrames++;
    public bool SaveScreenshot(string path) => false;

    public Vector2 MeasureText(string text, float fontSize, bool bold) => Estimate(text, fontSize);

    /// <summary>A rough monospace estimate of a text's size, where no font measures it; enough for layout and caret tests.</summary>
    internal static Vector2 Estimate(string text, float fontSize) => new(text.Length * fontSize * 0.55f, fontSize);

    public void Dispose() { }

    // ---- input injection ----
    // Each step is one frame's worth of change; the steps run one per frame, in order.

    readonly HashSet<Key> _held = new();

    /// <summary>Queues one frame's worth of input change.</summary>
    public void Inject(Action<InputFrame> step) => _pending.Enqueue(step);

    public void MovePointer(Vector2 p) => Inject(f => f.MousePosition = p);

    public void PointerDown(Vector2 p, PointerButton b = PointerButton.Primary) => Down(() => p, b);

    public void PointerUp(Vector2 p, PointerButton b = PointerButton.Primary) => Up(() => p, b);

    /// <summary>Move, press and release over three frames.</summary>
    public void Click(Vector2 p, PointerButton b = PointerButton.Primary)
    {
        MovePointer(p);
        PointerDown(p, b);
        PointerUp(p, b);
    }

    // Objects are found on screen when the step runs, so a layout or camera change in between is followed.

    /// <summary>Moves the pointer over the object (one frame).</summary>
    public void HoverObject(GameObject go) => Inject(f => f.MousePosition = ScreenPointOf(go));

    /// <summary>Moves over the object and presses (two frames); the button stays down until <see cref="ReleaseObject"/>.</summary>
    public void PressObject(GameObject go, PointerButton b = PointerButton.Primary)
    {
        HoverObject(go);
        Down(() => ScreenPointOf(go), b);
    }

    /// <summary>Releases the button over the object (one frame).</summary>
    public void ReleaseObject(GameObject go, PointerButton b = PointerButton.Primary) => Up(() => ScreenPointOf(go), b);

    /// <summary>Moves over the object, presses and releases there (three frames).</summary>
    public void ClickObject(GameObject go, PointerButton b = PointerButton.Primary)
    {
        PressObject(go, b);
        ReleaseObject(go, b);
    }

    void Down(Func<Vector2> at, PointerButton b) => Inject(f =>
    {
        f.MousePosition = at();
        f.ButtonPressed[(int)b] = true;
        f.ButtonHeld[(int)b] = true;
    });

    void Up(Func<Vector2> at, PointerButton b) => Inject(f =>
    {
        f.MousePosition = at();
        f.ButtonReleased[(int)b] = true;
        f.ButtonHeld[(int)b] = false;
    });

    /// <summary>
    /// Where an object is on screen: the centre of its control's rectangle, or the centre of its collider (its own or
    /// its first child's) projected through the main camera.
    /// </summary>
    public static Vector2 ScreenPointOf(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        var rt = go.GetComponent<RectTransform>();
        if (rt != null && rt.canvas != null) return rt.GetScreenRect().center;
        var col = go.GetComponent<Collider>() ?? go.GetComponentInChildren<Collider>();
        if (col == null) throw new ArgumentException(go.name + " has no control or collider to point at");
        var cam = Camera.main ?? throw new InvalidOperationException("No camera to project " + go.name + " through");
        col.LocalBounds(out var centre, out _);
        var p = cam.WorldToScreenPoint(col.transform.TransformPoint(centre));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Presses a key for one frame, with <paramref name="held"/> (Shift for Shift+Tab) held during that frame.</summary>
    public void PressKey(Key k, params Key[] held) => Inject(f =>
    {
        f.KeysPressed.Add(k);
        f.KeysHeld.Add(k);
        foreach (var h in held) f.KeysHeld.Add(h);
    });

    /// <summary>Holds a key down from the next frame until <see cref="ReleaseKey"/>.</summary>
    public void HoldKey(Key k) => Inject(f => { if (_held.Add(k)) f.KeysPressed.Add(k); });

    public void ReleaseKey(Key k) => Inject(_ => _held.Remove(k));

    public void Type(string text) => Inject(f => f.Typed.Append(text));

    public int PendingInput => _pending.Count;
}
