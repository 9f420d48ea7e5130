/*
 * Checks two decisions as plain functions, with no window opened: the renderer's name alone tells
 * whether drawing happens on the CPU, and that answer together with the player's choice tells
 * whether the window is made with samples.
 */
using Desktop.Rendering;

namespace Game.Tests.Desktop;

public sealed class MultisamplingTests
{
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits), ", true)]
    [InlineData("softpipe, ", true)]
    [InlineData("Google SwiftShader, ", true)]
    [InlineData("GDI Generic, ", true)]
    [InlineData("Apple Software Renderer, ", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2), ", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2, ", false)]
    [InlineData("", false)]
    public void Smooth_edges_default_off_only_on_a_renderer_that_draws_on_the_cpu(string renderer, bool software) =>
        Assert.Equal(software, Multisampling.IsSoftwareRenderer(renderer));

    /// <summary>
    /// Of the four combinations only a software renderer without the player's choice gives false.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(false, true, true)]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    public void A_software_renderer_gets_a_window_with_samples_only_when_the_player_chose_smooth_edges(bool software, bool chosen, bool samples) =>
        Assert.Equal(samples, Multisampling.WantsSamples(software, chosen));
}
