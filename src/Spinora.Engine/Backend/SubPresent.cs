using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Spinora.Engine;

// A swap puts the whole back buffer on the window (under Mesa's software GL: the frame's pixels copied out to the X
// server), though a frame drawn into the kept back buffer changed only its damaged places. Where GLX offers
// GLX_MESA_copy_sub_buffer, those places alone go onto the window, and a frame that changed nothing puts nothing.
// The back buffer stays the frame's whole copy, so the window is put whole now and then, to mend whatever another
// window's passing left on it (the window library does not redraw on exposure).
public sealed partial class RaylibBackend
{
    [DllImport("libGL.so.1", EntryPoint = "glXGetCurrentDisplay")]
    static extern IntPtr GlxGetCurrentDisplay();

    [DllImport("libGL.so.1", EntryPoint = "glXGetCurrentDrawable")]
    static extern IntPtr GlxGetCurrentDrawable();

    [DllImport("libGL.so.1", EntryPoint = "glXQueryExtensionsString")]
    static extern IntPtr GlxQueryExtensionsString(IntPtr display, int screen);

    [DllImport("libGL.so.1", EntryPoint = "glXCopySubBufferMESA")]
    static extern void GlxCopySubBufferMESA(IntPtr display, IntPtr drawable, int x, int y, int width, int height);

    [DllImport("libX11.so.6", EntryPoint = "XDefaultScreen")]
    static extern int XDefaultScreen(IntPtr display);

    // The places this frame put on the window: -1 when the whole of it goes (a swap).
    int _putCount = -1;
    IntPtr _glxDisplay;
    bool _subPresent, _canSubPresent, _putWholeNext;
    long _lastWholePut;

    /// <summary>Whether a frame puts only the places it changed onto the window (GLX_MESA_copy_sub_buffer, with the
    /// back buffer kept); a bench turns it off to compare with a swap of the whole window each frame.</summary>
    public bool PartialPresent
    {
        get => _subPresent && _backBufferKept;
        set => _subPresent = value && _canSubPresent;
    }

    /// <summary>Frames that put only their changed places on the window.</summary>
    internal int PartialPuts { get; private set; }

    /// <summary>How often the window is put whole at the least, when frames put only their changes.</summary>
    internal TimeSpan WholePutEvery { get; set; } = TimeSpan.FromSeconds(0.25);

    void ProbeSubPresent()
    {
        _subPresent = _canSubPresent = false;
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            _glxDisplay = GlxGetCurrentDisplay();
            if (_glxDisplay == IntPtr.Zero || GlxGetCurrentDrawable() == IntPtr.Zero) return;
            var ext = Marshal.PtrToStringUTF8(GlxQueryExtensionsString(_glxDisplay, XDefaultScreen(_glxDisplay))) ?? "";
            _subPresent = _canSubPresent = ext.Split(' ').Contains("GLX_MESA_copy_sub_buffer");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>Ends the frame: its changed places onto the window, or the whole of it, then the event poll.</summary>
    void EndFrame()
    {
        var now = Stopwatch.GetTimestamp();
        if (!PartialPresent || _putCount < 0 || _putWholeNext || Stopwatch.GetElapsedTime(_lastWholePut, now) > WholePutEvery)
        {
            _lastWholePut = now;
            _putWholeNext = false;
            Raylib.EndDrawing();
            return;
        }
        Rlgl.DrawRenderBatchActive();
        PartialPuts++;
        var drawable = GlxGetCurrentDrawable();
        var h = Height;
        // Each place as the still layer is copied into it; what the frame drew there is scissored within it.
        for (var i = 0; i < _putCount; i++)
        {
            var (x0, y0, x1, y1) = GlPixels(_damage[i], h);
            if (x1 > x0 && y1 > y0) GlxCopySubBufferMESA(_glxDisplay, drawable, x0, y0, x1 - x0, y1 - y0);
        }
        Raylib.PollInputEvents();
    }
}
