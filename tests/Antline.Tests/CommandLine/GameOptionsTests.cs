/*
 * Pins down the command line by parsing argument arrays and checking the resulting options,
 * without starting a game. Three tests read valid combinations, grouped as general options, the
 * reference player with the level report, and recording with replay. The last one feeds in wrong
 * input and expects an exception. Together they also record which options depend on each other or
 * exclude each other.
 */
using Antline;

namespace Antline.Tests.CommandLine;

public class GameOptionsTests
{
    [Fact]
    public void Reads_every_option()
    {
        // The seed is negative on purpose: a value that starts with a dash must still be read as a
        // value and not as another option.
        var o = GameOptions.Parse(["--data-dir", "D", "--reset", "--headless", "--autoplay", "--levels", "20",
            "--seed", "-7", "--windowed", "1080x1920", "--screenshot", "s.png", "--quit-after", "3"]);
        Assert.Equal("D", o.DataDir);
        Assert.True(o.Reset && o.Headless && o.Autoplay);
        Assert.Equal(20, o.Levels);
        Assert.Equal(-7, o.Seed);
        // The size is given as width, then height.
        Assert.Equal((1080, 1920), (o.Window.Width, o.Window.Height));
        Assert.Equal("s.png", o.Window.ScreenshotPath);
        Assert.Equal(3f, o.Window.QuitAfterSeconds);
        Assert.Null(o.AudioOut);
        // Audio output is parsed together with headless here because the option on its own is
        // refused, as the cases below show.
        Assert.Equal("run.wav", GameOptions.Parse(["--headless", "--audio-out", "run.wav"]).AudioOut);
    }

    [Fact]
    public void Reads_the_reference_player_and_the_level_report_options()
    {
        var o = GameOptions.Parse(["--autoplay", "--player", "hold-left", "--level-report", "--players", "skilled,idle,random",
            "--csv", "r.csv", "--jobs", "3", "--report-levels", "level-02,tutorial-01"]);
        Assert.Equal(Antline.Autoplay.PlayerStyle.HoldLeft, o.Player);
        Assert.True(o.LevelReport);
        // The list keeps the order in which it was typed, and the word random stands for the
        // RandomSweep style.
        Assert.Equal([Antline.Autoplay.PlayerStyle.Skilled, Antline.Autoplay.PlayerStyle.Idle, Antline.Autoplay.PlayerStyle.RandomSweep], o.ReportPlayers);
        Assert.Equal("r.csv", o.CsvPath);
        Assert.Equal(3, o.Jobs);
        Assert.Equal(["level-02", "tutorial-01"], o.ReportLevels);
        // With no arguments at all the player is the skilled one.
        Assert.Equal(Antline.Autoplay.PlayerStyle.Skilled, GameOptions.Parse([]).Player);
    }

    [Fact]
    public void Reads_the_replay_options()
    {
        var record = GameOptions.Parse(["--headless", "--autoplay", "--record", "run.jsonl"]);
        Assert.Equal("run.jsonl", record.RecordPath);
        // A replay may be combined with a last frame and a screenshot, while the refused cases
        // below rule out a window size, a seed or a level count beside it.
        var replay = GameOptions.Parse(["--replay", "run.jsonl", "--until-frame", "900", "--screenshot", "bug.png"]);
        Assert.Equal(("run.jsonl", 900, "bug.png"), (replay.ReplayPath, replay.UntilFrame, replay.Window.ScreenshotPath));
    }

    /// <summary>
    /// The cases cover unknown names, missing or empty values, numbers that are malformed or below
    /// one, and options in the wrong company, such as a last frame without a replay. Assert.Throws
    /// wants exactly ArgumentException, so a derived type such as ArgumentNullException would fail
    /// the test.
    /// </summary>
    [Theory]
    [InlineData("--player", "lazy")]
    [InlineData("--players", "skilled,nobody")]
    [InlineData("--csv", "")]
    [InlineData("--jobs", "0")]
    [InlineData("--bogus")]
    [InlineData("--levels")]
    [InlineData("--levels", "0")]
    [InlineData("--levels", "many")]
    [InlineData("--seed", "1.5")]
    [InlineData("--windowed", "big")]
    [InlineData("--data-dir")]
    [InlineData("--record")]
    [InlineData("--record", "")]
    [InlineData("--replay", "")]
    [InlineData("--until-frame", "10")]
    [InlineData("--replay", "r.jsonl", "--until-frame", "0")]
    [InlineData("--replay", "r.jsonl", "--autoplay")]
    [InlineData("--replay", "r.jsonl", "--data-dir", "D")]
    [InlineData("--replay", "r.jsonl", "--reset")]
    [InlineData("--replay", "r.jsonl", "--seed", "3")]
    [InlineData("--replay", "r.jsonl", "--record", "again.jsonl")]
    [InlineData("--replay", "r.jsonl", "--levels", "2")]
    [InlineData("--replay", "r.jsonl", "--quit-after", "2")]
    [InlineData("--replay", "r.jsonl", "--windowed", "540x960")]
    [InlineData("--audio-out", "run.wav")]
    [InlineData("--headless", "--audio-out")]
    [InlineData("--headless", "--audio-out", "")]
    public void Refuses_wrong_options(params string[] args)
        => Assert.Throws<ArgumentException>(() => GameOptions.Parse(args));
}
