using System.Runtime.InteropServices;

namespace Spinora.Engine;

// Multisampling is asked for with the window. A software rasteriser (Mesa's llvmpipe under Xvfb, say) pays for
// every sample on the processor, several times the cost of the frame (and a slow frame polls the input less
// often), so where one is certain (no GPU device at all) the window is opened without samples, and where the
// renderer's name shows one once the window is open they are switched off; a GPU keeps them.
public sealed partial class RaylibBackend
{
    const uint GL_RENDERER = 0x1F01, GL_MULTISAMPLE = 0x809D;

    /// <summary>The GL renderer's name (after the window opened), or null where it cannot be asked.</summary>
    public string? Renderer { get; private set; }

    /// <summary>Whether edges are drawn with four samples a pixel.</summary>
    public bool Multisampling { get; private set; }

    /// <summary>Whether to open the window with samples: as asked, else unless no GPU can be there.</summary>
    static bool OpenWithSamples(bool? asked) => asked ?? !NoGpuDevice();

    /// <summary>Linux without a DRM device (or with Mesa told to draw in software) can only rasterise in software.</summary>
    static bool NoGpuDevice()
    {
        if (!OperatingSystem.IsLinux()) return false;
        var forced = Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE");
        if (forced is "1" or "true") return true;
        try { return !Directory.Exists("/dev/dri") || !Directory.EnumerateFileSystemEntries("/dev/dri").Any(); }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    /// <param name="wanted">true keeps the samples, false means the window was opened without them, null keeps them
    /// unless the renderer is a software one.</param>
    void SettleMultisampling(bool? wanted, bool opened)
    {
        Multisampling = opened;
        if (!opened) wanted = false;
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            var p = GlGetString(GL_RENDERER);
            Renderer = p == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(p);
            if (wanted != null || !IsSoftware(Renderer)) return;
            GlDisable(GL_MULTISAMPLE);
            Multisampling = false;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No system GL library to ask: the window keeps what it was opened with.
        }
    }

    /// <summary>Mesa's software rasterisers and the like, by the names they give themselves.</summary>
    public static bool IsSoftware(string? renderer) =>
        renderer != null && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("software", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase));

    [DllImport("libGL.so.1", EntryPoint = "glGetString")]
    static extern IntPtr GlGetString(uint name);

    [DllImport("libGL.so.1", EntryPoint = "glDisable")]
    static extern void GlDisable(uint cap);
}
