/*
 * Tables of cases for the two ways software drawing is recognised. SoftwareRendering.Expected
 * predicts it from two settings and from whether a render device exists, where null means unknown;
 * IsSoftware judges by a renderer's name.
 */
using Kartal.Desktop.Hosting;

namespace Kartal.Desktop.Tests;

public sealed class SoftwareRenderingTests
{
    [Theory]
    [InlineData("1", null, true, true)]
    [InlineData("true", null, true, true)]
    [InlineData("0", null, true, false)]
    [InlineData("false", null, true, false)]
    [InlineData(null, "llvmpipe", true, true)]
    [InlineData(null, "radeonsi", true, false)]
    [InlineData(null, null, false, true)] // no render device: Mesa can only draw in software
    [InlineData(null, null, true, false)]
    [InlineData(null, null, null, false)] // not a system where that can be told: a card is assumed, as before
    public void Software_drawing_is_expected_from_the_environment(string? alwaysSoftware, string? gallium, bool? renderDevice, bool expected) =>
        Assert.Equal(expected, SoftwareRendering.Expected(alwaysSoftware, gallium, renderDevice));

    /// <summary>
    /// The Radeon name contains "LLVM 19.1.7" just as the llvmpipe one does, and the Intel name
    /// contains "Mesa", so neither word alone may count as a sign of software drawing.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 19.1.7, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 19.1.7, DRM 3.54)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    public void The_renderers_name_tells_a_software_rasteriser(string name, bool software) =>
        Assert.Equal(software, SoftwareRendering.IsSoftware(name));
}
