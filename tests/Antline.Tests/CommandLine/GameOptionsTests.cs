/*
 * Checks how GameOptions.Parse turns a command line into settings and which command lines it
 * refuses with an ArgumentException. The tests hand it an argument array and read the properties
 * of the result, or the message of the exception; none of them starts a run. Accepted lines come
 * first, by kind of run: play, level report, replay, benchmark. Help and the usage text follow,
 * then a long table of refusals and a short one that pins their wording. The last test leaves the
 * options and checks where ShippedContent.Find looks for the content folder of an app bundle.
 */
using Antline;

namespace Antline.Tests.CommandLine;

public class GameOptionsTests
{
    /// <summary>
    /// Covers the options of an ordinary run; those of the report, the replay and the benchmark
    /// have tests of their own below. The options are split over several command lines because some
    /// exclude each other: --headless, for one, refuses --windowed and --screenshot.
    /// </summary>
    [Fact]
    public void Reads_every_option()
    {
        // The -7 starts with a dash and is still read as the seed's value, while a word such as
        // --reset in that place is refused. --player is accepted here because --autoplay is given
        // too.
        var o = GameOptions.Parse(["--data-dir", "D", "--reset", "--headless", "--autoplay", "--levels", "20",
            "--seed", "-7", "--quit-after", "3", "--player", "sweeper", "--designer"]);
        Assert.Equal("D", o.DataDir);
        Assert.True(o.Reset && o.Headless && o.Autoplay && o.Designer);
        Assert.Equal(20, o.Levels);
        Assert.Equal(-7, o.Seed);
        Assert.Equal(Antline.Autoplay.PlayerStyle.Sweeper, o.Player);
        // The quit time is kept among the window's options even when the run is headless.
        Assert.Equal(3f, o.Window.QuitAfterSeconds);
        Assert.Null(o.AudioOut);
        // --headless has to be there: --audio-out alone is one of the refused lines below.
        Assert.Equal("run.wav", GameOptions.Parse(["--headless", "--audio-out", "run.wav"]).AudioOut);

        // The size is width, then height, joined by an x.
        var window = GameOptions.Parse(["--windowed", "1080x1920", "--screenshot", "s.png", "--frame-times", "t.txt", "--antialias"]);
        Assert.Equal((1080, 1920), (window.Window.Width, window.Window.Height));
        Assert.Equal(("s.png", "t.txt"), (window.Window.ScreenshotPath, window.Window.FrameTimesPath));
        Assert.True(window.Window.Antialias);
        // A screenshot without a time is taken after the default delay.
        Assert.Equal(Engine.Desktop.DesktopOptions.DefaultScreenshotDelay, window.Window.QuitAfterSeconds);
    }

    [Fact]
    public void Reads_the_level_report_options()
    {
        // Both lists are split at commas and keep the order given, which the collection asserts
        // below compare item by item. The word "random" stands for the style RandomSweep.
        var o = GameOptions.Parse(["--level-report", "--players", "skilled,idle,random", "--seed", "9",
            "--csv", "r.csv", "--jobs", "3", "--report-levels", "level-02,tutorial-01"]);
        Assert.True(o.LevelReport);
        Assert.Equal([Antline.Autoplay.PlayerStyle.Skilled, Antline.Autoplay.PlayerStyle.Idle, Antline.Autoplay.PlayerStyle.RandomSweep], o.ReportPlayers);
        // A seed goes with a report, though a replay refuses one.
        Assert.Equal(("r.csv", 3, 9), (o.CsvPath, o.Jobs, o.Seed));
        Assert.Equal(["level-02", "tutorial-01"], o.ReportLevels);
        // An empty command line is valid, and its bot style is Skilled.
        Assert.Equal(Antline.Autoplay.PlayerStyle.Skilled, GameOptions.Parse([]).Player);
    }

    [Fact]
    public void Reads_the_replay_options()
    {
        var record = GameOptions.Parse(["--headless", "--autoplay", "--record", "run.jsonl"]);
        Assert.Equal("run.jsonl", record.RecordPath);
        // --until-frame needs --replay beside it. The screenshot is accepted because this replay
        // has a window; the same line with --headless is refused.
        var replay = GameOptions.Parse(["--replay", "run.jsonl", "--until-frame", "900", "--screenshot", "bug.png"]);
        Assert.Equal(("run.jsonl", 900, "bug.png"), (replay.ReplayPath, replay.UntilFrame, replay.Window.ScreenshotPath));
        Assert.True(GameOptions.Parse(["--replay", "run.jsonl", "--headless"]).Headless);
    }

    [Fact]
    public void The_benchmark_is_an_uncapped_bot_run_of_its_levels_on_a_save_of_its_own()
    {
        // --benchmark switches the autoplay on by itself, and giving --autoplay as well is
        // refused.
        var o = GameOptions.Parse(["--benchmark", "--windowed", "1920x1080"]);
        Assert.True(o.Benchmark && o.Autoplay && o.Window.Uncapped);
        // The count follows the benchmark's own list of levels, so a change to that list needs no
        // change here.
        Assert.Equal(BenchmarkRun.LevelNumbers.Length, o.Levels);
        Assert.NotNull(o.DataDir);
        // Two parses give two different save folders, so one benchmark does not start from what
        // another saved. A folder named with --data-dir takes precedence, as the next line shows.
        Assert.NotEqual(o.DataDir, GameOptions.Parse(["--benchmark"]).DataDir);
        Assert.Equal("D", GameOptions.Parse(["--benchmark", "--data-dir", "D"]).DataDir);
        Assert.False(GameOptions.Parse(["--autoplay"]).Window.Uncapped);
    }

    [Fact]
    public void A_value_may_be_joined_to_its_option()
    {
        // Joined with '=', a value may begin with dashes: "--data-dir=--odd folder" gives the
        // folder "--odd folder", while "--data-dir --reset" as two arguments is refused.
        var o = GameOptions.Parse(["--seed=5", "--data-dir=--odd folder", "--levels=2", "--windowed=600x800", "--autoplay", "--player=hold-right"]);
        Assert.Equal((5, "--odd folder", 2, 600), (o.Seed, o.DataDir, o.Levels, o.Window.Width));
        Assert.Equal(Antline.Autoplay.PlayerStyle.HoldRight, o.Player);
        Assert.Equal(-3, GameOptions.Parse(["--seed=-3"]).Seed);
        // Only the first '=' splits: the rest belongs to the value.
        Assert.Equal("a=b", GameOptions.Parse(["--data-dir=a=b"]).DataDir);
    }

    /// <summary>
    /// Help wins over mistakes on either side of it: an unknown option after it, or a bad value
    /// before it, would make Parse throw without it.
    /// </summary>
    [Theory]
    [InlineData("--help", "--bogus")]
    [InlineData("--levels", "0", "-h")]
    public void Help_is_shown_for_any_command_line(params string[] args) => Assert.True(GameOptions.Parse(args).Help);

    [Fact]
    public void The_usage_names_the_program_it_is_given()
    {
        // The name passed in appears in the usage line as it is, so the text suits a built program
        // and need not speak of "dotnet run".
        string usage = GameOptions.Usage("./Antline");
        Assert.StartsWith("Usage: ./Antline [options]", usage);
        Assert.DoesNotContain("dotnet run", usage);
        Assert.Contains("--seed=5", usage);
    }

    /// <summary>
    /// Each row is one whole command line. Where an option needs a companion, the row should bring
    /// it, so that the refusal comes from the intended mistake: "--player lazy" is already wrong
    /// for want of --autoplay, and the row after it adds --autoplay to reach the bad style. The
    /// rows with /no/such/folder rely on that folder not existing on the machine.
    /// </summary>
    [Theory]
    // Values that are wrong.
    [InlineData("--player", "lazy")]
    [InlineData("--autoplay", "--player", "lazy")]
    [InlineData("--level-report", "--players", "skilled,nobody")]
    [InlineData("--level-report", "--csv", "")]
    [InlineData("--level-report", "--jobs", "0")]
    [InlineData("--levels")]
    [InlineData("--levels", "0")]
    [InlineData("--levels", "many")]
    [InlineData("--levels=")]
    [InlineData("--seed", "1.5")]
    [InlineData("--windowed", "big")]
    [InlineData("--quit-after", "NaN")]
    [InlineData("--data-dir")]
    [InlineData("--record")]
    [InlineData("--record", "")]
    [InlineData("--replay", "")]
    [InlineData("--replay", "r.jsonl", "--until-frame", "0")]
    // Names that are not options, and options given wrongly.
    [InlineData("--bogus")]
    [InlineData("-x")]
    [InlineData("level-01")]
    [InlineData("--reset=yes")]
    [InlineData("--headless", "--headless")]
    [InlineData("--seed", "1", "--seed=2")]
    [InlineData("--version", "--headless")]
    // An option is never taken as the value of the one before it.
    [InlineData("--data-dir", "--reset")]
    [InlineData("--headless", "--record", "--autoplay")]
    [InlineData("--screenshot", "--fullscreen")]
    // Options the run would ignore.
    [InlineData("--until-frame", "10")]
    [InlineData("--replay", "r.jsonl", "--autoplay")]
    [InlineData("--replay", "r.jsonl", "--data-dir", "D")]
    [InlineData("--replay", "r.jsonl", "--reset")]
    [InlineData("--replay", "r.jsonl", "--seed", "3")]
    [InlineData("--replay", "r.jsonl", "--record", "again.jsonl")]
    [InlineData("--replay", "r.jsonl", "--levels", "2")]
    [InlineData("--replay", "r.jsonl", "--quit-after", "2")]
    [InlineData("--replay", "r.jsonl", "--windowed", "540x960")]
    [InlineData("--replay", "r.jsonl", "--headless", "--audio-out", "run.wav")]
    [InlineData("--replay", "r.jsonl", "--headless", "--screenshot", "s.png")]
    [InlineData("--replay", "r.jsonl", "--level-report")]
    [InlineData("--audio-out", "run.wav")]
    [InlineData("--headless", "--audio-out")]
    [InlineData("--headless", "--audio-out", "")]
    [InlineData("--headless", "--screenshot", "s.png")]
    [InlineData("--headless", "--frame-times", "t.txt")]
    [InlineData("--headless", "--windowed", "540x960")]
    [InlineData("--headless", "--fullscreen")]
    [InlineData("--headless", "--benchmark")]
    [InlineData("--level-report", "--benchmark")]
    [InlineData("--benchmark", "--levels", "2")]
    [InlineData("--benchmark", "--autoplay")]
    [InlineData("--benchmark", "--record", "r.jsonl")]
    [InlineData("--player", "idle")]
    [InlineData("--players", "idle")]
    [InlineData("--csv", "r.csv")]
    [InlineData("--jobs", "2")]
    [InlineData("--report-levels", "level-01")]
    [InlineData("--level-report", "--record", "r.jsonl")]
    [InlineData("--level-report", "--autoplay")]
    [InlineData("--level-report", "--player", "idle")]
    [InlineData("--level-report", "--data-dir", "D")]
    [InlineData("--level-report", "--headless")]
    [InlineData("--level-report", "--levels", "3")]
    [InlineData("--level-report", "--screenshot", "s.png")]
    // Outputs that cannot be made, refused before the run.
    [InlineData("--screenshot", "shot.jpg")]
    [InlineData("--screenshot", "/no/such/folder/shot.png")]
    [InlineData("--screenshot", "/")]
    [InlineData("--frame-times", "/no/such/folder/t.txt")]
    [InlineData("--headless", "--record", "/no/such/folder/r.jsonl")]
    [InlineData("--level-report", "--csv", "/no/such/folder/r.csv")]
    [InlineData("--headless", "--audio-out", "/no/such/folder/run.wav")]
    public void Refuses_wrong_options(params string[] args)
    {
        // Assert.Throws wants exactly ArgumentException; a subclass of it would fail the test.
        var e = Assert.Throws<ArgumentException>(() => GameOptions.Parse(args));
        // The message has to fit on one line and say something.
        Assert.DoesNotContain('\n', e.Message);
        Assert.NotEmpty(e.Message);
    }

    /// <summary>
    /// The expected words need only be part of the message, so text around them may change freely.
    /// The rows take one example from several kinds of refusal: missing value, repeated option,
    /// wrong kind of run, missing companion, wrong file type.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--data-dir", "--reset" }, "--data-dir needs a folder, not the option '--reset'")]
    [InlineData(new[] { "--seed", "1", "--seed", "2" }, "--seed is given twice")]
    [InlineData(new[] { "--level-report", "--record", "r.jsonl" }, "--record is for a run of the game, not for --level-report")]
    [InlineData(new[] { "--replay", "r.jsonl", "--headless", "--audio-out", "a.wav" }, "--audio-out is for a headless run of the game")]
    [InlineData(new[] { "--headless", "--screenshot", "s.png" }, "--screenshot is for the window, not for a headless run")]
    [InlineData(new[] { "--player", "idle" }, "--player is for --autoplay")]
    [InlineData(new[] { "--screenshot", "s.bmp" }, "--screenshot writes a PNG file")]
    public void The_message_says_what_is_wrong(string[] args, string says)
        => Assert.Contains(says, Assert.Throws<ArgumentException>(() => GameOptions.Parse(args)).Message);

    [Fact]
    public void An_app_bundle_reads_its_content_from_Resources()
    {
        string root = HeadlessHost.NewTempFolder();
        // Only the folder layout is built, without any program in it, since Find works from the
        // path it is given.
        string macos = Path.Combine(root, "Antline.app", "Contents", "MacOS");
        string resources = Path.Combine(root, "Antline.app", "Contents", "Resources", "content");
        Directory.CreateDirectory(macos);
        // Null comes back while Resources has no content folder. The path ends in a separator here
        // and has none in the later call, so both forms are tried.
        Assert.Null(ShippedContent.Find(macos + Path.DirectorySeparatorChar));
        Directory.CreateDirectory(resources);
        // Both sides are made full paths, so a result that climbs through ".." still compares
        // equal.
        Assert.Equal(Path.GetFullPath(resources), Path.GetFullPath(ShippedContent.Find(macos + Path.DirectorySeparatorChar)!));
        // Content beside the program always wins.
        Directory.CreateDirectory(Path.Combine(macos, "content"));
        // Resources/content still exists at this point, so the null is due to the folder beside
        // the program. Null therefore means "nothing to redirect to", not "no content".
        Assert.Null(ShippedContent.Find(macos));
        // The tests' own build has its content beside it.
        Assert.Null(ShippedContent.Folder);
    }
}
