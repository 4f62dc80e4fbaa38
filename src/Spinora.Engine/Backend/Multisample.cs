using System.Runtime.InteropServices;

namespace Spinora.Engine;

// Multisampling is asked for with the window. A software rasteriser (Mesa's llvmpipe under Xvfb, say) pays for
// every sample on the processor, several times the cost of the frame, so there the samples are switched off
// again once the window is open and the renderer's name is known; a GPU keeps them.
public sealed partial class RaylibBackend
{
    const uint GL_RENDERER = 0x1F01, GL_MULTISAMPLE = 0x809D;

    /// <summary>The GL renderer's name (after the window opened), or null where it cannot be asked.</summary>
    public string? Renderer { get; private set; }

    /// <summary>Whether edges are drawn with four samples a pixel.</summary>
    public bool Multisampling { get; private set; }

    /// <param name="wanted">true keeps the samples, false means the window was opened without them, null keeps them
    /// unless the renderer is a software one.</param>
    void SettleMultisampling(bool? wanted)
    {
        Multisampling = wanted != false;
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
