using System.Numerics;

namespace Spinora.Engine;

/// <summary>Everything platform-specific: window, input, drawing, audio. The game never calls these directly.</summary>
public interface IBackend : IDisposable
{
    bool IsHeadless { get; }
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
    /// <summary>Width and height of a text at a font size, in pixels.</summary>
    Vector2 MeasureText(string text, float fontSize);
}

/// <summary>No window, nothing drawn, silent; input is injected by tests.</summary>
public sealed class HeadlessBackend : IBackend
{
    readonly Queue<Action<InputFrame>> _pending = new();

    public HeadlessBackend(int width = 1280, int height = 720) { Width = width; Height = height; }

    public bool IsHeadless => true;
    public bool CloseRequested { get; set; }
    public bool HasFocus { get; set; } = true;
    public int Width { get; set; }
    public int Height { get; set; }
    public int RenderedFrames { get; private set; }

    public void Open(HostOptions options) { }

    public void PollInput(InputFrame frame)
    {
        frame.BeginFrame();
        // One injected step per frame, so a press and its release land in different frames.
        if (_pending.Count > 0) _pending.Dequeue()(frame);
    }

    public void Render(Host host) => RenderedFrames++;
    public bool SaveScreenshot(string path) => false;

    public Vector2 MeasureText(string text, float fontSize) => Estimate(text, fontSize);

    /// <summary>A rough monospace estimate of a text's size, where no font measures it; enough for layout and caret tests.</summary>
    internal static Vector2 Estimate(string text, float fontSize) => new(text.Length * fontSize * 0.55f, fontSize);

    public void Dispose() { }

    // ---- input injection ----

    /// <summary>Queues one frame's worth of input change.</summary>
    public void Inject(Action<InputFrame> step) => _pending.Enqueue(step);

    public void MovePointer(Vector2 p) => Inject(f => f.MousePosition = p);

    public void PointerDown(Vector2 p, PointerButton b = PointerButton.Primary) => Inject(f =>
    {
        f.MousePosition = p;
        f.ButtonPressed[(int)b] = true;
        f.ButtonHeld[(int)b] = true;
    });

    public void PointerUp(Vector2 p, PointerButton b = PointerButton.Primary) => Inject(f =>
    {
        f.MousePosition = p;
        f.ButtonReleased[(int)b] = true;
        f.ButtonHeld[(int)b] = false;
    });

    /// <summary>Move, press and release over three frames.</summary>
    public void Click(Vector2 p, PointerButton b = PointerButton.Primary)
    {
        MovePointer(p);
        PointerDown(p, b);
        PointerUp(p, b);
    }

    public void PressKey(Key k) => Inject(f => f.KeysPressed.Add(k));

    public void Type(string text) => Inject(f => f.Typed.Append(text));

    public int PendingInput => _pending.Count;
}
