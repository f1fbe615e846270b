namespace Wheelwright.Engine.Raylib.Tests;

public sealed class GraphicsTierDetectorTests
{
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", 0)]
    [InlineData("softpipe", 0)]
    [InlineData("Software Rasterizer", 0)]
    [InlineData("Mesa X11 swrast", 0)]
    [InlineData("Google SwiftShader", 0)]
    [InlineData("Microsoft Basic Render Driver", 0)]
    [InlineData("GDI Generic", 0)]
    [InlineData("", 0)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", 2)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", 2)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", 2)]
    public void Software_rasterisers_are_the_lowest_tier(string rendererName, int tier) =>
        Assert.Equal(tier, GraphicsTierDetector.TierOf(rendererName));
}
