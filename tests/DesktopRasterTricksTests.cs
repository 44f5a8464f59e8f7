/*
 * Pins down how the drawing tricks are chosen, through three calls that take their inputs as plain
 * arguments. SoftwareThreads settles a thread count, For turns that count and the software flag
 * into the machine's own set, and Pick lays a setting over that set to give the two sides, With
 * and Without. The tests share no state, so they can run in any order.
 */
using TapDerby.Desktop.Rendering;

namespace TapDerby.Tests;

/// <summary>
/// The software rasteriser's tricks are one switch: the machine decides what is on, and TAPDERBY_TRICKS can set both
/// sides the benchmark compares; a setting that cannot be read is said once and changes nothing.
/// </summary>
public class DesktopRasterTricksTests
{
    /// <summary>
    /// A slash parts the two sides, commas part names, and case and spaces are ignored. A minus
    /// takes a trick out of what its side has named so far, starting from nothing: "-Pacer" gives
    /// None, not the machine's set less the pacer. A missing second side is None.
    /// </summary>
    [Theory]
    [InlineData("Pacer", RasterTrick.Pacer, RasterTrick.None)]
    [InlineData("all/ALL,-pacer", RasterTrick.All, RasterTrick.All & ~RasterTrick.Pacer)]
    [InlineData(" DimFold , SkyCover /Pictures", RasterTrick.DimFold | RasterTrick.SkyCover, RasterTrick.Pictures)]
    [InlineData("None/All", RasterTrick.None, RasterTrick.All)]
    [InlineData("-Pacer", RasterTrick.None, RasterTrick.None)]
    public void A_setting_names_the_tricks_drawn_with_and_those_compared_with(string setting, RasterTrick with, RasterTrick without)
    {
        var pick = RasterTricks.Pick(software: true, threads: 4, setting);
        Assert.Null(pick.Problem);
        Assert.Equal((with, without), (pick.With, pick.Without));
        Assert.Equal(RasterTricks.For(true, 4), pick.Machine);
    }

    [Theory]
    [InlineData("Turbo")]
    [InlineData("All/None/All")]
    [InlineData("Pacer|DimFold")]
    [InlineData("Pacer;SkyCover")]
    public void A_setting_that_cannot_be_read_is_one_line_and_the_machines_own_tricks_stay(string setting)
    {
        foreach (bool software in new[] { true, false })
        {
            var pick = RasterTricks.Pick(software, 4, setting);
            Assert.StartsWith("TapDerby: TAPDERBY_TRICKS", pick.Problem);
            Assert.DoesNotContain('\n', pick.Problem!);
            // Without software GL the machine's set is None, so both sides are None there.
            Assert.Equal((pick.Machine, RasterTrick.None), (pick.With, pick.Without));
        }
    }

    /// <summary>The pacer only pays with a few rasteriser threads of their own; everything else is always on under software GL.</summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(4, true)]
    [InlineData(8, true)]
    [InlineData(9, false)]
    [InlineData(15, false)]
    [InlineData(32, false)]
    [InlineData(0, false)]
    public void A_software_rasteriser_gets_every_trick_and_the_pacer_only_with_a_few_threads(int threads, bool paced)
    {
        var tricks = RasterTricks.For(software: true, threads);
        Assert.Equal(paced, tricks.HasFlag(RasterTrick.Pacer));
        // Masking the pacer on both sides lets one check serve paced and unpaced rows: 8 threads
        // give All, 9 give All less Pacer.
        Assert.Equal(RasterTrick.All & ~RasterTrick.Pacer, tricks & ~RasterTrick.Pacer);
        Assert.Equal(RasterTrick.None, RasterTricks.For(software: false, threads));
    }

    [Fact]
    public void A_graphics_card_gets_none_of_them_and_no_setting_means_the_machines_own_against_none()
    {
        Assert.Equal(RasterTrick.None, RasterTricks.For(software: false, threads: 4));
        foreach (string? setting in new[] { null, "" })
        {
            var pick = RasterTricks.Pick(true, 15, setting);
            Assert.Equal((pick.Machine, RasterTrick.None, (string?)null), (pick.With, pick.Without, pick.Problem));
        }
    }

    /// <summary>
    /// Zero is kept as a count, while "many" and "-3" fall back to the processors. The cap binds
    /// both sources: 64 processors or a setting of "100" give 32.
    /// </summary>
    [Theory]
    [InlineData(null, 15, 15)]
    [InlineData("4", 15, 4)]
    [InlineData("0", 15, 0)]
    [InlineData("many", 8, 8)]
    [InlineData("-3", 8, 8)]
    [InlineData(null, 64, 32)]
    [InlineData("100", 8, 32)]
    public void The_rasteriser_threads_are_LP_NUM_THREADS_or_one_per_processor_up_to_32(string? setting, int processors, int threads) =>
        Assert.Equal(threads, RasterTricks.SoftwareThreads(setting, processors));
}
