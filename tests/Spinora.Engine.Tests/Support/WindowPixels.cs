using System.Runtime.InteropServices;
using Raylib_cs;

namespace Spinora.Engine.Tests;

/// <summary>
/// What the window shows, read back from the X server, against what the frame drew into the back buffer: a frame
/// that puts only part of itself on the window must leave it showing the whole frame.
/// </summary>
static class WindowPixels
{
    [DllImport("libGL.so.1", EntryPoint = "glXGetCurrentDisplay")]
    static extern IntPtr GlxGetCurrentDisplay();

    [DllImport("libGL.so.1", EntryPoint = "glReadPixels")]
    static extern void GlReadPixels(int x, int y, int width, int height, uint format, uint type, byte[] pixels);

    [DllImport("libX11.so.6")]
    static extern IntPtr XDefaultRootWindow(IntPtr display);

    [DllImport("libX11.so.6")]
    static extern int XSync(IntPtr display, bool discard);

    [DllImport("libX11.so.6")]
    static extern IntPtr XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, ulong planeMask, int format);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int DestroyImage(IntPtr image);

    const int ZPixmap = 2;

    /// <summary>How many pixels of the window differ from the back buffer by more than a shade.</summary>
    public static int DifferFromBackBuffer(int width, int height)
    {
        var back = new byte[width * height * 4];
        GlReadPixels(0, 0, width, height, 0x1908, 0x1401, back); // RGBA, bytes; rows bottom up
        var display = GlxGetCurrentDisplay();
        Assert.NotEqual(IntPtr.Zero, display);
        XSync(display, false);
        var at = Raylib.GetWindowPosition();
        var image = XGetImage(display, XDefaultRootWindow(display), (int)at.X, (int)at.Y, (uint)width, (uint)height, ulong.MaxValue, ZPixmap);
        Assert.NotEqual(IntPtr.Zero, image);
        try
        {
            // XImage: width, height, xoffset, format (ints), data (pointer at 16), ..., bytes_per_line at 44, bits_per_pixel at 48.
            var data = Marshal.ReadIntPtr(image, 16);
            var stride = Marshal.ReadInt32(image, 44);
            Assert.Equal(32, Marshal.ReadInt32(image, 48));
            var shown = new byte[stride * height];
            Marshal.Copy(data, shown, 0, shown.Length);
            var differ = 0;
            for (var y = 0; y < height; y++)
                for (var x = 0; x < width; x++)
                {
                    var s = y * stride + x * 4; // B, G, R, unused
                    var b = ((height - 1 - y) * width + x) * 4;
                    if (Math.Abs(shown[s + 2] - back[b]) > 2 || Math.Abs(shown[s + 1] - back[b + 1]) > 2 || Math.Abs(shown[s] - back[b + 2]) > 2) differ++;
                }
            return differ;
        }
        finally
        {
            // XDestroyImage is the image's own function (funcs.destroy_image, after obdata at 80).
            Marshal.GetDelegateForFunctionPointer<DestroyImage>(Marshal.ReadIntPtr(image, 96))(image);
        }
    }
}
