/*
 * Pins how DesktopOptions.Parse splits a command line and which percentile FrameStatsOverlay
 * reports. Parse keeps the window options and returns the other arguments through rest, which
 * ShowcaseProgram then reads for its own switches. A bad value throws ArgumentException, whose
 * message is what the user gets to see.
 */
using Engine.Desktop;

namespace Desktop.Tests;

public class DesktopOptionsTests
{
    [Fact]
    public void Defaults_are_a_portrait_window_that_runs_until_closed()
    {
        var o = DesktopOptions.Parse([], out var rest);
        Assert.Equal((540, 960), (o.Width, o.Height));
        Assert.False(o.Fullscreen);
        Assert.Null(o.QuitAfterSeconds);
        Assert.Empty(rest);
    }

    [Fact]
    public void Window_options_are_read_and_the_others_are_handed_back_in_order()
    {
        // Foreign arguments stand before and between the window options, so the value "/tmp/x"
        // must stay right behind its "--data-dir" in rest.
        var o = DesktopOptions.Parse(["--data-dir", "/tmp/x", "--windowed", "1080x1920", "--screenshot", "a/b.png", "--headless", "--quit-after", "2.5"], out var rest);
        Assert.Equal((1080, 1920), (o.Width, o.Height));
        Assert.Equal("a/b.png", o.ScreenshotPath);
        Assert.Equal(2.5f, o.QuitAfterSeconds);
        Assert.Equal(["--data-dir", "/tmp/x", "--headless"], rest);

        Assert.True(DesktopOptions.Parse(["--fullscreen"], out _).Fullscreen);
        Assert.Equal("t.txt", DesktopOptions.Parse(["--frame-times", "t.txt"], out _).FrameTimesPath);
        Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(["--frame-times"], out _));
        // A screenshot without a time is taken after a short default wait.
        Assert.Equal(DesktopOptions.DefaultScreenshotDelay, DesktopOptions.Parse(["--screenshot", "x.png"], out _).QuitAfterSeconds);
    }

    /// <summary>
    /// Sizes fail for a missing part, a negative, or a number too small or too large. "NaN" needs
    /// its own case: it parses as a float, and comparing it with zero is false either way.
    /// </summary>
    [Theory]
    [InlineData("--windowed", "540")]
    [InlineData("--windowed", "540x")]
    [InlineData("--windowed", "-5x960")]
    [InlineData("--windowed", "10x10")]
    [InlineData("--windowed", "99999x960")]
    [InlineData("--quit-after", "soon")]
    [InlineData("--quit-after", "-1")]
    [InlineData("--quit-after", "NaN")]
    public void Bad_values_are_refused_with_the_option_named(string option, string value)
    {
        var e = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse([option, value], out _));
        Assert.Contains(option, e.Message);
        // The same option as the last argument, with no value after it, must be refused as well.
        Assert.Throws<ArgumentException>(() => DesktopOptions.Parse([option], out _));
    }

    /// <summary>
    /// Nearest rank is 0.95 times the count, rounded up: 1 time gives rank 1, 20 give rank 19, and
    /// 21 give 19.95, so rank 20. The outlier of 100 is therefore not reported in either long case.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 5f }, 5f)]
    [InlineData(new float[] { 1f, 2f, 3f, 4f, 5f, 6f, 7f, 8f, 9f, 10f, 11f, 12f, 13f, 14f, 15f, 16f, 17f, 18f, 19f, 100f }, 19f)]
    [InlineData(new float[] { 1f, 2f, 3f, 4f, 5f, 6f, 7f, 8f, 9f, 10f, 11f, 12f, 13f, 14f, 15f, 16f, 17f, 18f, 19f, 20f, 100f }, 20f)]
    public void The_overlay_p95_is_the_nearest_rank_of_the_sorted_times(float[] sorted, float p95)
        => Assert.Equal(p95, FrameStatsOverlay.Percentile(sorted, 0.95));
}
