/*
 * Checks how the anti-aliasing mode follows from the wanted and the offered sample counts, and how
 * a renderer string reveals software rendering.
 */
using Brimwing.Desktop.Rendering;

namespace Brimwing.Tests.Desktop;

public class AntiAliasingTests
{
    /// <summary>
    /// Wanting 0 samples wins over a driver that offers 8. A driver maximum of 1 is treated like 0,
    /// since one sample smooths nothing.
    /// </summary>
    [Theory]
    [InlineData(0, 8, AntiAliasingMode.None, 0)]
    [InlineData(4, 8, AntiAliasingMode.Multisample, 4)]
    [InlineData(4, 2, AntiAliasingMode.Multisample, 2)]  // as many samples as the driver allows
    [InlineData(2, 0, AntiAliasingMode.Fxaa, 0)]         // no multisampling at all: the post pass
    [InlineData(4, 1, AntiAliasingMode.Fxaa, 0)]
    public void Multisampling_where_the_driver_offers_it_and_FXAA_otherwise(int wanted, int driverMax, AntiAliasingMode mode, int samples) =>
        Assert.Equal((mode, samples), AntiAliasingChoice.For(wanted, driverMax));

    /// <summary>
    /// The Mesa row expects false, so that word must not be enough to mark a renderer as software.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.7, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("", false)]
    public void Software_rasterisers_are_told_from_graphics_cards(string renderer, bool software) =>
        Assert.Equal(software, GlExtensions.IsSoftwareRenderer(renderer));
}
