using System.Globalization;
using Antline.Autoplay;
using Engine.Desktop;

namespace Antline;

/// <summary>The game's command line: what to run and where the save lives.</summary>
public sealed class GameOptions
{
    public const string Usage = """
        Usage: dotnet run --project game -- [options]

          --data-dir DIR        folder for the save, preferences, log and analytics
                                (default: the platform's data folder, e.g. ~/.local/share/Antline)
          --reset               reset the player's data before starting
          --headless            no window: 60 frames per simulated second, as fast as the machine allows
          --autoplay            a bot plays the levels through the same input a person gives
          --levels N            exit 0 after N level ends
          --seed N              seed of the random source (obstacle pauses, effects)
          --player NAME         how --autoplay steers: skilled (default), idle, sweeper,
                                hold-left, hold-right, random
          --level-report        play every level with the reference players (headless) and
                                print a table of results, ants, gold and time
          --players A,B,...     the players of --level-report (default skilled,idle,sweeper)
          --csv FILE            --level-report also writes its rows to FILE as CSV
          --report-levels A,B   --level-report plays only these levels (names such as level-07)
          --jobs N              --level-report plays N levels at a time, each in a process of
                                its own (default: the number of processors)
          --audio-out FILE      with --headless: render the run's sound to a WAV file, no device needed
          --screenshot FILE     save the frame shown at --quit-after as PNG, then exit
          --quit-after SECONDS  end the run after this many seconds
          --frame-times FILE    write every drawn frame's duration in ms to FILE, one a line
          --windowed WxH        window size, for example 540x960; without it (or --fullscreen) the
                                window opens where it was left, or first in a portrait size that
                                fits the monitor; a size given here is not remembered
          --screen-shots DIR    in the window: save the start screen, play and the pause menu as
                                start.png, play.png and pause.png in DIR, each once
          --record FILE         write the run (seed, starting save, every frame's time and input) to FILE
          --replay FILE         play a recorded run again from its save, in a temporary data folder,
                                and check each level line against the recorded one
          --until-frame N       with --replay: stop after frame N (with --screenshot: save that frame)
          --fullscreen          start in fullscreen (F11 toggles, and is remembered)
          --designer            show the designer's look switches on the end screen
          --version             print the version of this build
          --help                show this text

        Controls: drag with the mouse (or hold Left/Right, A/D) to steer; click, Space or Enter to
        start; Esc pauses (resume, restart, quit; the game also pauses when the window loses the
        focus); in menus the arrows or Tab/Shift+Tab move, Enter or Space press, Esc goes back;
        a pad: stick or d-pad to steer and move, A to press, B back, Start pauses; R restarts the
        level; M mutes; F11 fullscreen; F3 frame times.
        """;

    public string? DataDir { get; private set; }
    public bool Reset { get; private set; }
    public bool Headless { get; private set; }
    public bool Autoplay { get; private set; }
    public int? Levels { get; private set; }
    public int Seed { get; private set; } = 12345;
    public PlayerStyle Player { get; private set; } = PlayerStyle.Skilled;
    public bool LevelReport { get; private set; }
    public IReadOnlyList<PlayerStyle>? ReportPlayers { get; private set; }
    public string? CsvPath { get; private set; }
    public IReadOnlyList<string>? ReportLevels { get; private set; }
    public int Jobs { get; private set; } = Environment.ProcessorCount;
    public bool Help { get; private set; }

    /// <summary>--record: where the run is recorded.</summary>
    public string? RecordPath { get; private set; }

    /// <summary>--replay: the recorded run to play again.</summary>
    public string? ReplayPath { get; private set; }

    /// <summary>--until-frame: the last frame a replay plays.</summary>
    public int? UntilFrame { get; private set; }

    public bool Designer { get; private set; }
    public bool Version { get; private set; }

    /// <summary>The WAV file a headless run renders its sound to (--audio-out).</summary>
    public string? AudioOut { get; private set; }
    public DesktopOptions Window { get; private set; } = new();

    /// <summary>--screen-shots: the folder the window saves its tour of screens to.</summary>
    public string? ScreenShotsDir { get; private set; }

    /// <summary>Reads the arguments; a wrong option throws <see cref="ArgumentException"/> with a message for the user.</summary>
    public static GameOptions Parse(IReadOnlyList<string> args)
    {
        var o = new GameOptions { Window = DesktopOptions.Parse(args, out var rest) };
        var given = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < rest.Count; i++)
        {
            string a = rest[i];
            given.Add(a);
            switch (a)
            {
                case "--help" or "-h":
                    o.Help = true;
                    break;
                case "--version":
                    o.Version = true;
                    break;
                case "--data-dir":
                    o.DataDir = Value(rest, ref i, a);
                    if (o.DataDir.Length == 0) throw new ArgumentException("--data-dir needs a folder.");
                    break;
                case "--reset":
                    o.Reset = true;
                    break;
                case "--headless":
                    o.Headless = true;
                    break;
                case "--autoplay":
                    o.Autoplay = true;
                    break;
                case "--designer":
                    o.Designer = true;
                    break;
                case "--levels":
                    o.Levels = PositiveInt(Value(rest, ref i, a), a);
                    break;
                case "--audio-out":
                    o.AudioOut = Value(rest, ref i, a);
                    if (o.AudioOut.Length == 0) throw new ArgumentException("--audio-out needs a file name.");
                    break;
                case "--seed":
                    {
                        string v = Value(rest, ref i, a);
                        if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                            throw new ArgumentException($"--seed expects a whole number, not '{v}'.");
                        o.Seed = seed;
                        break;
                    }
                case "--player":
                    o.Player = Style(Value(rest, ref i, a), a);
                    break;
                case "--level-report":
                    o.LevelReport = true;
                    break;
                case "--players":
                    o.ReportPlayers = Value(rest, ref i, a).Split(',').Select(n => Style(n, a)).Distinct().ToList();
                    break;
                case "--report-levels":
                    o.ReportLevels = Value(rest, ref i, a).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                    break;
                case "--jobs":
                    o.Jobs = PositiveInt(Value(rest, ref i, a), a);
                    break;
                case "--csv":
                    o.CsvPath = Value(rest, ref i, a);
                    if (o.CsvPath.Length == 0) throw new ArgumentException("--csv needs a file.");
                    break;
                case "--screen-shots":
                    o.ScreenShotsDir = Value(rest, ref i, a);
                    if (o.ScreenShotsDir.Length == 0) throw new ArgumentException("--screen-shots needs a folder.");
                    break;
                case "--record":
                    o.RecordPath = Value(rest, ref i, a);
                    if (o.RecordPath.Length == 0) throw new ArgumentException("--record needs a file.");
                    break;
                case "--replay":
                    o.ReplayPath = Value(rest, ref i, a);
                    if (o.ReplayPath.Length == 0) throw new ArgumentException("--replay needs a file.");
                    break;
                case "--until-frame":
                    o.UntilFrame = PositiveInt(Value(rest, ref i, a), a);
                    break;
                default:
                    throw new ArgumentException($"Unknown option '{a}'.");
            }
        }
        if (o.ReplayPath is not null) CheckReplay(given, args);
        else if (o.UntilFrame is not null) throw new ArgumentException("--until-frame is for --replay.");
        if (o.AudioOut is not null && !o.Headless)
            throw new ArgumentException("--audio-out renders the sound of a headless run: add --headless (the window plays through the audio device).");
        return o;
    }

    private static PlayerStyle Style(string v, string name) => PlayerNames.TryParse(v, out var p) ? p
        : throw new ArgumentException($"{name} expects one of {string.Join(", ", Enum.GetValues<PlayerStyle>().Select(PlayerNames.Name))}, not '{v}'.");

    // A replay takes its seed, save, input and frame times from the file, and never the player's data folder.
    private static void CheckReplay(HashSet<string> given, IReadOnlyList<string> args)
    {
        foreach (var name in new[] { "--record", "--data-dir", "--reset", "--autoplay", "--seed", "--levels" })
            if (given.Contains(name)) throw new ArgumentException($"--replay plays the recorded run as it was; {name} cannot be used with it.");
        foreach (var name in new[] { "--quit-after", "--windowed" })
            if (args.Contains(name)) throw new ArgumentException($"--replay plays the recorded frames at the recorded size; {name} cannot be used with it.");
    }

    private static int PositiveInt(string v, string name)
    {
        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
            throw new ArgumentException($"{name} expects a whole number of 1 or more, not '{v}'.");
        return n;
    }

    private static string Value(IReadOnlyList<string> args, ref int i, string name)
    {
        if (i + 1 >= args.Count) throw new ArgumentException($"{name} needs a value.");
        return args[++i];
    }
}
