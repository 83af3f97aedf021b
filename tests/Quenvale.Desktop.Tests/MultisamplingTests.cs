namespace Quenvale.Desktop.Tests;

public sealed class MultisamplingTests
{
    [Theory]
    // Linux: Mesa told to draw in software, or nothing but a CPU to draw with.
    [InlineData(true, null, null, false, "", true)]
    [InlineData(true, null, null, false, "by-path", true)]
    [InlineData(true, "1", null, false, "renderD128 card0", true)]
    [InlineData(true, null, "llvmpipe", false, "renderD128 card0", true)]
    // A GPU device node: its driver may draw, so samples are asked for.
    [InlineData(true, null, null, false, "renderD128", false)]
    [InlineData(true, null, null, false, "card1", false)]
    [InlineData(true, "0", null, false, "card0", false)]
    [InlineData(true, null, null, true, "", false)]
    // Elsewhere a graphics driver is assumed.
    [InlineData(false, "1", null, false, "", false)]
    public void Samples_are_skipped_only_where_no_graphics_device_can_draw(
        bool linux, string? alwaysSoftware, string? gallium, bool nvidia, string dri, bool softwareOnly)
    {
        string? Env(string name) => name switch
        {
            "LIBGL_ALWAYS_SOFTWARE" => alwaysSoftware,
            "GALLIUM_DRIVER" => gallium,
            _ => null,
        };
        var nodes = dri.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(softwareOnly, Multisampling.SoftwareOnly(linux, Env, path => nvidia && path == "/dev/nvidia0", () => nodes));
    }

    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", false)]
    [InlineData(null, false)]
    public void Software_rasterisers_are_told_from_their_renderer_name(string? renderer, bool software) =>
        Assert.Equal(software, Multisampling.IsSoftwareRenderer(renderer));
}
