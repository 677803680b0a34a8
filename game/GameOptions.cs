/*
 * Turns the command line into one options object, or throws an ArgumentException whose message is
 * meant for the user. Parse walks the arguments once, finds each in the Rules table and lets that
 * row's reader convert the value and store it. Only then does it run the checks that need the
 * whole line: which kind of run was asked for, which options fit it, and what the benchmark fills
 * in. Those steps depend on their order, because later ones read what earlier ones stored. A small
 * helper class locates the content folder, which Parse copies in before reading any argument.
 */
using System.Globalization;
using Antline.Autoplay;
using Engine.Desktop;

namespace Antline;

/// <summary>The game's command line: what to run and where the save lives.</summary>
public sealed class GameOptions
{
    /// <summary>The help text, naming the program as <paramref name="program"/> (as it was started).</summary>
    public static string Usage(string program) => $"""
        Usage: {program} [options]

          --data-dir DIR        folder for the save, preferences, log and analytics
                                (default: the platform's data folder, e.g. ~/.local/share/Antline)
          --reset               reset the player's data before starting
          --headless            no window: 60 frames per simulated second, as fast as the machine allows
          --autoplay            a bot plays the levels through the same input a person gives
          --levels N            exit 0 after N level ends
          --seed N              seed of the random source (obstacle pauses, effects)
          --player NAME         how --autoplay steers: skilled (default), idle, sweeper,
                                hold-left, hold-right, random, casual (skilled, plain Collect)
          --level-report        play every level with the reference players (headless) and
                                print a table of results, ants, gold and time
          --players A,B,...     the players of --level-report (default skilled,casual,idle,sweeper)
          --upgraded            --level-report plays with every shop upgrade bought
          --csv FILE            --level-report also writes its rows to FILE as CSV
          --report-levels A,B   --level-report plays only these levels (names such as level-07)
          --jobs N              --level-report plays N levels at a time, each in a process of
                                its own (default: the number of processors)
          --audio-out FILE      with --headless: render the run's sound to a WAV file, no device needed
          --screenshot FILE     save the frame shown at --quit-after as PNG (FILE ends in .png), then exit
          --quit-after SECONDS  end the run after this many seconds
          --frame-times FILE    write every drawn frame's duration in ms to FILE, one a line
          --windowed WxH        window size, for example 540x960; without it (or --fullscreen) the
                                window opens where it was left, or first in a portrait size that
                                fits the monitor; a size given here is not remembered; with
                                --level-report, the screen the crowd is measured on
          --screen-shots DIR    in the window: save the start screen, play and the pause menu as
                                start.png, play.png and pause.png in DIR, each once
          --benchmark           in the window: the bot plays four of the busiest levels as fast as
                                the machine draws, then prints the frame times (p50, p95, p99,
                                p99.9, longest), draw calls, triangles and ants drawn (a temporary
                                save unless --data-dir is given)
          --antialias           smooth the edges (multisampling; slow on software graphics)
          --record FILE         write the run (seed, starting save, every frame's time and input) to FILE
          --replay FILE         play a recorded run again from its save, in a temporary data folder,
                                and check each level line against the recorded one
          --until-frame N       with --replay: stop after frame N (with --screenshot: save that frame)
          --fullscreen          start in fullscreen (F11 toggles, and is remembered)
          --designer            show the designer's look switches on the end screen
          --version             print the version of this build
          --help                show this text

        A value may follow its option or be joined to it: --seed 5 or --seed=5. Each option is
        given once; one that the run would not use is refused.

        Controls: drag with the mouse (or hold Left/Right, A/D) to steer; click, Space or Enter to
        start; Esc pauses (resume, restart, quit; the game also pauses when the window loses the
        focus); in menus the arrows or Tab/Shift+Tab move, Enter or Space press, Esc goes back;
        a pad: stick or d-pad to steer and move, A to press, B back, Start pauses; R restarts the
        level; M mutes; F11 fullscreen; F3 frame times.
        """;

    /// <summary>
    /// Null unless --data-dir is given or the benchmark fills in a temporary folder of its own.
    /// </summary>
    public string? DataDir { get; private set; }
    public bool Reset { get; private set; }
    public bool Headless { get; private set; }
    public bool Autoplay { get; private set; }
    /// <summary>
    /// Null when no limit was given; the benchmark sets it to the number of levels it plays.
    /// </summary>
    public int? Levels { get; private set; }
    /// <summary>
    /// The fixed default gives runs without --seed the same seed each time.
    /// </summary>
    public int Seed { get; private set; } = 12345;
    public PlayerStyle Player { get; private set; } = PlayerStyle.Skilled;
    public bool LevelReport { get; private set; }
    /// <summary>
    /// Null when --players is absent. Repeated names collapse, so "skilled,idle,skilled" gives two
    /// players.
    /// </summary>
    public IReadOnlyList<PlayerStyle>? ReportPlayers { get; private set; }
    public string? CsvPath { get; private set; }
    /// <summary>
    /// Level names as typed, trimmed and without empty items; they are not looked up while parsing,
    /// so a misspelt name passes this stage.
    /// </summary>
    public IReadOnlyList<string>? ReportLevels { get; private set; }
    public int Jobs { get; private set; } = Environment.ProcessorCount;

    /// <summary>--upgraded: the report's players have every shop upgrade bought.</summary>
    public bool Upgraded { get; private set; }
    /// <summary>
    /// When this is set, Parse has returned early, so the other options still hold their defaults
    /// whatever else was typed.
    /// </summary>
    public bool Help { get; private set; }

    /// <summary>--record: where the run is recorded.</summary>
    public string? RecordPath { get; private set; }

    /// <summary>--replay: the recorded run to play again.</summary>
    public string? ReplayPath { get; private set; }

    /// <summary>--until-frame: the last frame a replay plays.</summary>
    public int? UntilFrame { get; private set; }

    public bool Designer { get; private set; }

    /// <summary>--benchmark: the bot plays a fixed set of levels, uncapped, and the frame figures are printed.</summary>
    public bool Benchmark { get; private set; }
    /// <summary>
    /// Parse accepts this option only when it stands alone.
    /// </summary>
    public bool Version { get; private set; }

    /// <summary>The WAV file a headless run renders its sound to (--audio-out).</summary>
    public string? AudioOut { get; private set; }
    /// <summary>
    /// The option readers write straight into this object. It is not only for runs in the window:
    /// --quit-after stores its time here for headless runs too, and --windowed its size for
    /// --level-report.
    /// </summary>
    public DesktopOptions Window { get; private set; } = new();

    /// <summary>--screen-shots: the folder the window saves its tour of screens to.</summary>
    public string? ScreenShotsDir { get; private set; }

    /// <summary>The shipped content folder when it is not beside the program (null: beside it).</summary>
    public string? ContentFolder { get; private set; }

    /// <summary>What a run does; every option is for some of these.</summary>
    [Flags]
    private enum Modes
    {
        /// <summary>
        /// The five single bits are the kinds of run, and a run is exactly one of them. An option's
        /// For value may join several, so a non-zero AND of the two means that the option applies.
        /// </summary>
        Window = 1,
        Headless = 2,
        Report = 4,
        ReplayWindow = 8,
        ReplayHeadless = 16,
        Play = Window | Headless,
        Replay = ReplayWindow | ReplayHeadless,
        Drawn = Window | ReplayWindow,
    }

    /// <summary>An option: its name, what its value is (null: it takes none), the runs it is for, and how it is read.</summary>
    private sealed record OptionRule(string Name, string? Value, Modes For, string ForText, Action<GameOptions, string> Read, string? Needs = null);

    /// <summary>
    /// One row per option; supporting a new one means adding a row and a property for its reader to
    /// set. An empty ForText exempts the row from the check against the kind of run: --level-report
    /// and --replay choose that kind themselves, and --version stands alone. Readers run in
    /// command-line order, not table order, so they must not rely on another option having been
    /// read.
    /// </summary>
    private static readonly OptionRule[] Rules =
    [
        new("--version", null, 0, "", (o, _) => o.Version = true),
        new("--data-dir", "a folder", Modes.Play, "a run of the game", (o, v) => o.DataDir = v),
        new("--reset", null, Modes.Play, "a run of the game", (o, _) => o.Reset = true),
        new("--headless", null, Modes.Play | Modes.Replay, "a run of the game or --replay", (o, _) => o.Headless = true),
        new("--autoplay", null, Modes.Play, "a run of the game", (o, _) => o.Autoplay = true),
        new("--designer", null, Modes.Play, "a run of the game", (o, _) => o.Designer = true),
        new("--levels", "a number", Modes.Play, "a run of the game", (o, v) => o.Levels = PositiveInt(v, "--levels")),
        new("--seed", "a number", Modes.Play | Modes.Report, "a run of the game or --level-report", (o, v) => o.Seed = WholeNumber(v, "--seed")),
        new("--player", "a name", Modes.Play, "a run of the game", (o, v) => o.Player = Style(v, "--player"), Needs: "--autoplay"),
        new("--level-report", null, Modes.Report, "", (o, _) => o.LevelReport = true),
        new("--players", "a list of names", Modes.Report, "--level-report",
            (o, v) => o.ReportPlayers = v.Split(',').Select(n => Style(n, "--players")).Distinct().ToList()),
        new("--report-levels", "a list of levels", Modes.Report, "--level-report",
            (o, v) => o.ReportLevels = v.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)),
        new("--upgraded", null, Modes.Report, "--level-report", (o, _) => o.Upgraded = true),
        new("--jobs", "a number", Modes.Report, "--level-report", (o, v) => o.Jobs = PositiveInt(v, "--jobs")),
        new("--csv", "a file", Modes.Report, "--level-report", (o, v) => o.CsvPath = OutputFile(v, "--csv")),
        new("--audio-out", "a file", Modes.Headless, "a headless run of the game (add --headless; the window plays through the audio device)",
            (o, v) => o.AudioOut = OutputFile(v, "--audio-out")),
        new("--record", "a file", Modes.Play, "a run of the game", (o, v) => o.RecordPath = OutputFile(v, "--record")),
        new("--replay", "a file", Modes.Replay, "", (o, v) => o.ReplayPath = v),
        new("--until-frame", "a number", Modes.Replay, "--replay", (o, v) => o.UntilFrame = PositiveInt(v, "--until-frame")),
        new("--screenshot", "a file", Modes.Drawn, "the window", (o, v) => o.Window.ScreenshotPath = OutputFile(v, "--screenshot", ".png")),
        new("--frame-times", "a file", Modes.Drawn, "the window", (o, v) => o.Window.FrameTimesPath = OutputFile(v, "--frame-times")),
        new("--quit-after", "a number of seconds", Modes.Play, "a run of the game", (o, v) => o.Window.QuitAfterSeconds = Seconds(v, "--quit-after")),
        new("--windowed", "a size", Modes.Window | Modes.Report, "a run in the window or --level-report (the screen it measures the crowd on)", (o, v) => o.SetSize(v)),
        new("--fullscreen", null, Modes.Drawn, "the window", (o, _) => (o.Window.Fullscreen, o.Window.PlacementGiven) = (true, true)),
        new("--antialias", null, Modes.Drawn, "the window", (o, _) => o.Window.Antialias = true),
        new("--screen-shots", "a folder", Modes.Window, "the window", (o, v) => o.ScreenShotsDir = v),
        new("--benchmark", null, Modes.Window, "a run in the window", (o, _) => o.Benchmark = true),
    ];

    /// <summary>Reads the arguments; a wrong option throws <see cref="ArgumentException"/> with a one-line message for the user.</summary>
    public static GameOptions Parse(IReadOnlyList<string> args)
    {
        var o = new GameOptions();
        // Null means the default place applies, so the window's own content setting is left
        // untouched in that case.
        o.ContentFolder = ShippedContent.Folder;
        if (o.ContentFolder is { } content) o.Window.ContentFolder = content;
        // Help is for any command line, even a wrong one.
        if (args.Any(a => a is "--help" or "-h"))
        {
            o.Help = true;
            return o;
        }
        // Records which options were typed, as opposed to which properties are set. The later
        // checks need that difference, since a default value and a typed one look the same in the
        // object.
        var given = new List<OptionRule>();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Values are consumed together with their option further down, so a bare word arriving
            // here belongs to none. A lone "-" is refused as well.
            if (!a.StartsWith('-') || a == "-") throw new ArgumentException($"Unexpected argument '{a}': options start with --.");
            // Only the first "=" splits, so "--csv=a=b.csv" keeps "a=b.csv" as its value.
            // Requiring eq > 2 leaves at least one character for the name: "--seed=5" has eq 6 and
            // splits, while "--=5" has eq 2, stays whole and is reported as unknown.
            int eq = a.IndexOf('=');
            string name = a.StartsWith("--", StringComparison.Ordinal) && eq > 2 ? a[..eq] : a;
            var rule = Array.Find(Rules, s => s.Name == name) ?? throw new ArgumentException($"Unknown option '{name}'.");
            // Both spellings find the same row, so "--seed 5 --seed=6" is caught too.
            if (given.Contains(rule)) throw new ArgumentException($"{name} is given twice; give it once.");
            given.Add(rule);
            string value;
            if (rule.Value is null)
            {
                // The name differs from the argument only when an "=" was split off, so this
                // refuses "--reset=1" and also "--reset=".
                if (name != a) throw new ArgumentException($"{name} takes no value.");
                value = "";
            }
            else if (name != a) value = a[(eq + 1)..];
            else
            {
                // A following option is never taken as the value: "--data-dir --reset" is a mistake, not a folder.
                if (i + 1 >= args.Count) throw new ArgumentException($"{name} needs {rule.Value}.");
                // Advancing i here keeps the loop from reading the value as the next option. Only
                // a leading "--" is refused below, so "--seed -5" still passes a negative number.
                value = args[++i];
                if (value.StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{name} needs {rule.Value}, not the option '{value}' (write {name}={value} for a value of that name).");
            }
            // Catches "--csv=" as well as an empty argument after the option, so readers of
            // options with a value never receive an empty string.
            if (rule.Value is not null && value.Length == 0) throw new ArgumentException($"{name} needs {rule.Value}.");
            rule.Read(o, value);
        }
        // The list includes --version itself, hence the comparison with 1.
        if (o.Version && given.Count > 1) throw new ArgumentException("--version takes no other options.");
        // Has to wait until the loop is done, because the option that decides the kind of run may
        // come last: "--csv out.csv --level-report" is valid.
        if (!o.Version) CheckModes(o, given);
        if (o.Benchmark) o.SetUpBenchmark(given);
        // A screenshot is taken at the quit time, so one must exist; a time given by the user is
        // kept.
        if (o.Window.ScreenshotPath is not null && o.Window.QuitAfterSeconds is null)
            o.Window.QuitAfterSeconds = DesktopOptions.DefaultScreenshotDelay;
        // Comes last so that it sees the values filled in above, not just the typed ones.
        OutputOptions.Check(o);
        return o;
    }

    // Every option given must change what this run does; one that the run would ignore is refused.
    private static void CheckModes(GameOptions o, List<OptionRule> given)
    {
        // Both rows have an empty ForText, so the loop below would let the pair through and the
        // report would silently win.
        if (o.LevelReport && o.ReplayPath is not null) throw new ArgumentException("--level-report and --replay are runs of their own; give one of them.");
        // The report is tested before Headless, so "--level-report --headless" counts as a report,
        // and --headless, which does not list that kind, is then refused.
        var mode = o.LevelReport ? Modes.Report
            : o.ReplayPath is not null ? (o.Headless ? Modes.ReplayHeadless : Modes.ReplayWindow)
            : o.Headless ? Modes.Headless : Modes.Window;
        foreach (var rule in given)
        {
            // For example, --audio-out is for Headless (2); in a window run (1) the AND is 0 and
            // the option is refused.
            if (rule.ForText.Length == 0 || (rule.For & mode) != 0) continue;
            throw new ArgumentException($"{rule.Name} is for {rule.ForText}, not for {Describe(mode)}.");
        }
        // Looks at typed options only, so --player demands a typed --autoplay. The benchmark
        // switches Autoplay on later, which does not satisfy this.
        foreach (var rule in given)
            if (rule.Needs is { } needed && !given.Exists(s => s.Name == needed))
                throw new ArgumentException($"{rule.Name} is for {needed}: add {needed}, or leave {rule.Name} out.");
    }

    /// <summary>
    /// Expects a single kind of run, not a combination; the last arm serves both kinds of replay.
    /// </summary>
    private static string Describe(Modes mode) => mode switch
    {
        Modes.Window => "a run in the window",
        Modes.Headless => "a headless run",
        Modes.Report => "--level-report, which plays every level headless with the reference players",
        _ => "--replay, which plays the recorded run as it was, at its size",
    };

    // An output is checked before the run, so that a name that cannot be written never costs the run.
    private static string OutputFile(string path, string name, string? extension = null)
    {
        // The absolute form is used for the checks only.
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            // Replaces the library's exception with a message naming the option and the path as
            // typed.
            throw new ArgumentException($"{name} cannot use '{path}' as a file name.");
        }
        // The trailing separator marks a folder even when none exists there yet; the second test
        // finds an existing folder typed without one.
        if (Path.EndsInDirectorySeparator(path) || Directory.Exists(full))
            throw new ArgumentException($"{name} needs a file, and '{path}' is a folder.");
        // The extension is passed with its dot, which [1..] drops for the message: ".png" becomes
        // "PNG". Case is ignored, so "shot.PNG" passes.
        if (extension is not null && !full.EndsWith(extension, StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException($"{name} writes a {extension[1..].ToUpperInvariant()} file: name one ending in {extension}, not '{path}'.");
        // Taken from the absolute path, so a plain "out.csv" is checked against the working
        // folder. A missing folder is refused, not created.
        string? folder = Path.GetDirectoryName(full);
        if (folder is not null && !Directory.Exists(folder))
            throw new ArgumentException($"{name} writes into '{folder}', which is not a folder that exists.");
        return path;
    }

    // The benchmark is its own bot run: its levels, its player, and a save of its own unless one is named.
    private void SetUpBenchmark(List<OptionRule> given)
    {
        // Most of these fit a window run and would pass the check on kinds of run, so they are
        // refused by name. --headless needs no entry, since that check has already turned it away.
        foreach (var name in (string[])["--levels", "--autoplay", "--player", "--replay", "--record", "--quit-after", "--screen-shots"])
            if (given.Exists(s => s.Name == name)) throw new ArgumentException($"--benchmark plays its own levels with the bot; leave {name} out.");
        Autoplay = true;
        // Follows the chosen list, so with two levels named in the environment the run covers two
        // level ends.
        Levels = BenchmarkRun.LevelNumbers.Length;
        Window.Uncapped = true;
        // A folder from --data-dir is kept. Otherwise the random part gives each run a new folder,
        // so benchmarks do not share a save.
        DataDir ??= Path.Combine(Path.GetTempPath(), "antline-benchmark-" + Guid.NewGuid().ToString("N"));
    }

    /// <summary>
    /// Also clears Fullscreen, which --fullscreen sets; with both options given, the later one
    /// decides.
    /// </summary>
    private void SetSize(string v)
    {
        if (!DesktopOptions.TryParseSize(v, out int w, out int h))
            throw new ArgumentException($"--windowed expects WIDTHxHEIGHT (for example 540x960), not '{v}'.");
        (Window.Width, Window.Height, Window.Fullscreen, Window.PlacementGiven) = (w, h, false, true);
    }

    /// <summary>
    /// The error lists the names from the enum itself, so a new style appears in it without a
    /// change here.
    /// </summary>
    private static PlayerStyle Style(string v, string name) => PlayerNames.TryParse(v, out var p) ? p
        : throw new ArgumentException($"{name} expects one of {string.Join(", ", Enum.GetValues<PlayerStyle>().Select(PlayerNames.Name))}, not '{v}'.");

    /// <summary>
    /// Allows a sign but no spaces or separators: "-5" is accepted, while "1,000" and numbers
    /// beyond the int range are refused.
    /// </summary>
    private static int WholeNumber(string v, string name)
        => int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) ? n
            : throw new ArgumentException($"{name} expects a whole number, not '{v}'.");

    private static int PositiveInt(string v, string name)
    {
        // NumberStyles.None takes digits only, so "+3" and "-1" fail to parse. "0" parses and is
        // stopped by n < 1; a number too large for an int fails as well.
        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
            throw new ArgumentException($"{name} expects a whole number of 1 or more, not '{v}'.");
        return n;
    }

    private static float Seconds(string v, string name)
    {
        // Written as !(s >= 0f) because every comparison with NaN is false: s < 0f would let NaN
        // through. Zero is accepted, infinity is not.
        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) || !(s >= 0f) || float.IsInfinity(s))
            throw new ArgumentException($"{name} expects a number of seconds, not '{v}'.");
        return s;
    }
}

/// <summary>Where the shipped content is: beside the program, or in a macOS app bundle's Resources.</summary>
internal static class ShippedContent
{
    /// <summary>The folder when it is not the default "content" beside the program; null otherwise.</summary>
    public static string? Folder { get; } = Find(AppContext.BaseDirectory);

    /// <summary>
    /// Null covers two cases: the content lies beside the program, or it was found in neither
    /// place. The folder beside the program wins when both exist.
    /// </summary>
    internal static string? Find(string programFolder)
    {
        if (Directory.Exists(Path.Combine(programFolder, "content"))) return null;
        // Antline.app/Contents/MacOS/Antline reads Antline.app/Contents/Resources/content.
        var dir = new DirectoryInfo(Path.TrimEndingDirectorySeparator(programFolder));
        // The trailing separator was trimmed above so that Name is the last folder's name. Both
        // names must match exactly, which keeps an unrelated folder layout from being taken for an
        // app bundle.
        if (dir.Name == "MacOS" && dir.Parent is { Name: "Contents" } contents)
        {
            string resources = Path.Combine(contents.FullName, "Resources", "content");
            if (Directory.Exists(resources)) return resources;
        }
        // Finding nothing is not an error here; the caller simply keeps its default content
        // folder.
        return null;
    }
}
