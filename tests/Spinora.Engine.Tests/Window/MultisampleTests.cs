/*
 * Pins how RaylibBackend.IsSoftware judges renderer names: the hardware Radeon string also
 * contains "LLVM", so that word alone must not count as software, and a null name gives false.
 */
namespace Spinora.Engine.Tests.Window;

public sealed class MultisampleTests
{
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Mesa X11 software rasterizer", true)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", false)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData(null, false)]
    public void Software_rasterisers_are_told_by_their_names(string? renderer, bool software) =>
        Assert.Equal(software, RaylibBackend.IsSoftware(renderer));
}
