using Busline.Desktop.World;

namespace Busline.Tests.Desktop;

/// <summary>The world renderer's GLSL files as the program carries them, and the drivers it treats as software.</summary>
public sealed class WorldProgramsTests
{
    /// <summary>Every program the renderer compiles is built into the program, with what the renderer reads by name.</summary>
    [Theory]
    [InlineData("lit.vert.glsl", "matViewProj")]
    [InlineData("lit.frag.glsl", "SHADOW_KIND")]
    [InlineData("depth.vert.glsl", "matLightViewProj")]
    [InlineData("depth.frag.glsl", "finalColor")]
    [InlineData("sky.vert.glsl", "mvp")]
    [InlineData("sky.frag.glsl", "sunDir")]
    [InlineData("screen.vert.glsl", "fragTexCoord")]
    [InlineData("fxaa.frag.glsl", "texel")]
    public void Each_shader_is_built_in(string name, string uses)
    {
        var source = WorldPrograms.Source(name);
        Assert.Contains(uses, source, StringComparison.Ordinal);
        // The lit programs get their version line with their definitions; the others carry their own first.
        Assert.Equal(!name.StartsWith("lit.", StringComparison.Ordinal), source.StartsWith("#version 330", StringComparison.Ordinal));
    }

    [Fact]
    public void A_shader_that_is_not_built_in_is_named_in_the_error()
    {
        var error = Assert.Throws<InvalidOperationException>(() => WorldPrograms.Source("missing.glsl"));
        Assert.Contains("missing.glsl", error.Message, StringComparison.Ordinal);
    }

    /// <summary>Multisampling is left to graphics cards: on a software rasteriser "Ultra" smooths by FXAA.</summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Mesa X11 swrast", true)]
    [InlineData("GDI Generic Software Rasterizer", true)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon Graphics (radeonsi, renoir, LLVM 15.0.6)", false)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("", false)]
    public void Software_rasterisers_are_told_from_graphics_cards(string renderer, bool software)
        => Assert.Equal(software, GlDriver.IsSoftware(renderer));
}
