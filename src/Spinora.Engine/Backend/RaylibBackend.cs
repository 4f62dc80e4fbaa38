using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Spinora.Engine;

/// <summary>
/// The window backend: a resizable window, mouse and keyboard, the 3D scene with our own lighting shader,
/// world text and sprites, the screen UI, and sound when a device opens. The host paces the frames.
/// Raylib's OpenGL context belongs to the thread that opened the window: open, draw and dispose on one thread.
/// </summary>
public sealed partial class RaylibBackend : IBackend, IAudioOutput
{
    static readonly (Key key, KeyboardKey rl, bool repeats)[] KeyMap =
    [
        (Key.Return, KeyboardKey.Enter, false), (Key.KeypadEnter, KeyboardKey.KpEnter, false),
        (Key.Tab, KeyboardKey.Tab, true), (Key.Escape, KeyboardKey.Escape, false),
        (Key.Backspace, KeyboardKey.Backspace, true), (Key.Delete, KeyboardKey.Delete, true),
        (Key.Left, KeyboardKey.Left, true), (Key.Right, KeyboardKey.Right, true),
        (Key.Up, KeyboardKey.Up, true), (Key.Down, KeyboardKey.Down, true),
        (Key.Home, KeyboardKey.Home, false), (Key.End, KeyboardKey.End, false),
        (Key.Space, KeyboardKey.Space, false),
        (Key.LeftShift, KeyboardKey.LeftShift, false), (Key.RightShift, KeyboardKey.RightShift, false),
        (Key.LeftControl, KeyboardKey.LeftControl, false), (Key.RightControl, KeyboardKey.RightControl, false),
        (Key.A, KeyboardKey.A, false), (Key.C, KeyboardKey.C, false), (Key.V, KeyboardKey.V, false), (Key.X, KeyboardKey.X, false),
        (Key.Digit1, KeyboardKey.One, false), (Key.Digit2, KeyboardKey.Two, false), (Key.Digit3, KeyboardKey.Three, false),
        (Key.Digit4, KeyboardKey.Four, false), (Key.Digit5, KeyboardKey.Five, false), (Key.Digit6, KeyboardKey.Six, false),
        (Key.Digit7, KeyboardKey.Seven, false), (Key.Digit8, KeyboardKey.Eight, false),
        (Key.D, KeyboardKey.D, false), (Key.E, KeyboardKey.E, false), (Key.F, KeyboardKey.F, false), (Key.H, KeyboardKey.H, false),
        (Key.N, KeyboardKey.N, false), (Key.R, KeyboardKey.R, false), (Key.Z, KeyboardKey.Z, false),
        (Key.F1, KeyboardKey.F1, false), (Key.F11, KeyboardKey.F11, false),
        (Key.LeftAlt, KeyboardKey.LeftAlt, false), (Key.RightAlt, KeyboardKey.RightAlt, false),
    ];

    bool _open;
    int _width = 1280, _height = 720;
    RaylibText? _text;
    Host? _lastHost;

    public bool CloseRequested => _open && Raylib.WindowShouldClose();
    public bool HasFocus => !_open || Raylib.IsWindowFocused();
    public int Width => _open ? Math.Max(1, Raylib.GetScreenWidth()) : _width;
    public int Height => _open ? Math.Max(1, Raylib.GetScreenHeight()) : _height;

    /// <summary>True when a window display is available (X11 or Wayland on Linux).</summary>
    public static bool DisplayAvailable =>
        !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>
    /// Whether the X display named answers. The window library would go on after failing to open it and crash the
    /// process, so the window asks first. True where it cannot ask (no X library): the window library then tries.
    /// The connection that answered stays open for the process's life: closing it just before the window library
    /// opens its own made the window's opening some 20 ms slower under Xvfb; a second ask of that display is free.
    /// </summary>
    public static bool CanOpenX11Display(string name)
    {
        lock (ProbeGate)
        {
            if (_answered == name) return true;
            try
            {
                var display = XOpenDisplay(name);
                if (display == IntPtr.Zero) return false;
                _answered = name;
                return true;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return true;
            }
        }
    }

    static readonly object ProbeGate = new();
    static string? _answered;

    [DllImport("libX11.so.6", EntryPoint = "XOpenDisplay")]
    static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    /// <summary>The TrueType font file in use, or null on the built-in font.</summary>
    public string? FontPath => _text?.FontPath;

    (int width, int height)? _askedSize;
    bool _askedFullscreen;

    bool _fullscreen;
    (int x, int y, int width, int height) _windowed;

    /// <summary>
    /// Fullscreen as a window without decorations over the whole monitor: no change of video mode, and it needs
    /// no window manager's help. Back in a window, the size and place it had before.
    /// </summary>
    public bool Fullscreen
    {
        get => _open ? _fullscreen : _askedFullscreen;
        set
        {
            if (!_open) { _askedFullscreen = value; return; }
            if (_fullscreen == value) return;
            if (value)
            {
                var at = Raylib.GetWindowPosition();
                _windowed = ((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                var monitor = Raylib.GetCurrentMonitor();
                var origin = Raylib.GetMonitorPosition(monitor);
                Raylib.SetWindowState(ConfigFlags.UndecoratedWindow);
                Raylib.SetWindowPosition((int)origin.X, (int)origin.Y);
                Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            }
            else
            {
                Raylib.ClearWindowState(ConfigFlags.UndecoratedWindow);
                Raylib.SetWindowSize(_windowed.width, _windowed.height);
                Raylib.SetWindowPosition(_windowed.x, _windowed.y);
            }
            _fullscreen = value;
        }
    }

    public void SetWindowSize(int width, int height)
    {
        width = Math.Max(320, width);
        height = Math.Max(240, height);
        if (_open) Raylib.SetWindowSize(width, height);
        else _askedSize = (width, height);
    }

    public void Open(HostOptions options)
    {
        if (_open) return;
        if (!DisplayAvailable) throw new InvalidOperationException("No display to open a window on (DISPLAY is not set); use --headless or run under xvfb-run");
        if (OperatingSystem.IsLinux() && Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } x && !CanOpenX11Display(x))
            throw new InvalidOperationException("The display " + x + " does not answer; use --headless or run under xvfb-run");
        (_width, _height) = _askedSize ?? (options.Width, options.Height);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Four samples a pixel smooth every edge of the 3D pass and the UI's shapes.
        var samples = OpenWithSamples(options.Multisampling);
        Raylib.SetConfigFlags(samples ? ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint : ConfigFlags.ResizableWindow);
        // The font lookups run two small programs: let them overlap the window's opening.
        var fonts = RaylibText.FindFontsAsync();
        Raylib.InitWindow(_width, _height, options.Title);
        // A display busy with other programs' windows can refuse one for a moment (seen under Xvfb with several
        // processes opening windows at once): try again a little later before giving up.
        for (var attempt = 1; attempt < 3 && !Raylib.IsWindowReady(); attempt++)
        {
            Log.Warning("The window could not be opened; trying again");
            Thread.Sleep(250 * attempt);
            Raylib.InitWindow(_width, _height, options.Title);
        }
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened");
        _open = true;
        Raylib.SetWindowMinSize(320, 240);
        // Escape is a game key here, not the close button.
        Raylib.SetExitKey(KeyboardKey.Null);
        // The host paces the frames; Raylib's own limiter stays off.
        Raylib.SetTargetFPS(0);
        _text = new RaylibText(fonts.GetAwaiter().GetResult());
        SettleMultisampling(options.Multisampling, samples);
        // Only a software rasteriser keeps its layers between frames, and with them the window's back buffer.
        BackBufferKept = !Multisampling && IsSoftware(Renderer) && ProbeKeptBackBuffer();
        ProbeSubPresent();
        if (_askedFullscreen) Fullscreen = true;
        LoadShader();
        OpenAudio();
    }

    public void Render(Host host)
    {
        if (!_open) return;
        _lastHost = host;
        try
        {
            ReleaseUnusedAfterSceneLoad();
            ReleaseAfterStart();
        }
        catch (Exception e) { Log.Exception(e, "releasing unused uploads"); }
        Raylib.BeginDrawing();
        _putCount = -1;
        DrawFrame(host);
        EndFrame();
        // EndDrawing polls the input events: take them before the next poll clears them.
        Latch();
    }

    void DrawFrame(Host host)
    {
        var cam = Camera.main;
        var world = CollectWorld();
        if (UseFrameCache) DrawFrameCached(host, cam, world);
        else DrawFrameFull(host, cam, world);
    }

    void DrawFrameFull(Host host, Camera? cam, WorldLists world)
    {
        // The window no longer holds what the kept layers drew last.
        _presented = false;
        _frameCastersFresh = false;
        Raylib.ClearBackground(ToRl(cam?.backgroundColor ?? Color.black));
        // Faces draw from both sides (flat prints, quads seen from behind). The mirrored projection turns every
        // winding on the screen round, so culling, if ever switched on, must drop GL's front faces, not its back ones.
        Rlgl.DisableBackfaceCulling();
        if (cam != null) Draw3D(cam, world);
        DrawUI(host.UI.BuildDrawList());
    }

    public bool SaveScreenshot(string path)
    {
        if (!_open || _lastHost == null) return false;
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // The shown frame is gone after the buffer swap, so draw it again into the back buffer and read that.
            Raylib.BeginDrawing();
            DrawFrame(_lastHost);
            Rlgl.DrawRenderBatchActive();
            var img = Raylib.LoadImageFromScreen();
            // What it drew again counts as shown, though it never went to the window: the next frame puts all of it.
            _putWholeNext = true;
            var ok = Raylib.ExportImage(img, full);
            Raylib.UnloadImage(img);
            return ok && File.Exists(full);
        }
        catch (Exception e)
        {
            Log.Exception(e, "screenshot");
            return false;
        }
    }

    public Vector2 MeasureText(string text, float fontSize, bool bold) =>
        _text?.Measure(text, fontSize, bold) ?? HeadlessBackend.Estimate(text, fontSize);

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        CloseAudio();
        UnloadScene();
        ReleaseLayers();
        _text?.Dispose();
        _text = null;
        Raylib.CloseWindow();
    }

    internal static RColor ToRl(Color c) => new(
        (byte)(MathUtil.Clamp01(c.r) * 255 + 0.5f), (byte)(MathUtil.Clamp01(c.g) * 255 + 0.5f),
        (byte)(MathUtil.Clamp01(c.b) * 255 + 0.5f), (byte)(MathUtil.Clamp01(c.a) * 255 + 0.5f));
}
