using Engine;

namespace Antline;

/// <summary>
/// The files a command line asks the game to write (--audio-out, --record, --screenshot,
/// --frame-times, --csv), checked before anything runs: a name that can never take an output (a
/// link, a folder, a device, a folder that cannot be written) stops the program at once, instead
/// of after a whole run. The writers check again when they write.
/// </summary>
public static class OutputOptions
{
    /// <summary>Each output option given, with its file.</summary>
    public static IEnumerable<(string Option, string Path)> Given(GameOptions o)
    {
        if (o.AudioOut is { } audio) yield return ("--audio-out", audio);
        if (o.RecordPath is { } record) yield return ("--record", record);
        if (o.Window.ScreenshotPath is { } shot) yield return ("--screenshot", shot);
        if (o.Window.FrameTimesPath is { } times) yield return ("--frame-times", times);
        if (o.CsvPath is { } csv) yield return ("--csv", csv);
    }

    /// <summary>Throws <see cref="ArgumentException"/> (one line naming the option and why) when an output asked for can never be made.</summary>
    public static void Check(GameOptions o)
    {
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        string data = Path.GetFullPath(o.DataDir ?? Application.DefaultDataFolder());
        foreach (var (option, path) in Given(o))
        {
            if (OutputFile.Problem(path) is { } problem) throw new ArgumentException($"{option} '{Printable.Shown(path)}' cannot be written: {problem}.");
            var full = Path.GetFullPath(path);
            if (seen.TryGetValue(full, out var other)) throw new ArgumentException($"{other} and {option} name the same file '{Printable.Shown(path)}'.");
            seen[full] = option;
            if (o.ReplayPath is { } replay && Path.GetFullPath(replay) == full)
                throw new ArgumentException($"{option} '{Printable.Shown(path)}' is the file --replay reads.");
            // The save, its backup, the stored integers, the log and the lock are the game's own.
            if (string.Equals(Path.GetDirectoryName(full), data.TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal))
                throw new ArgumentException($"{option} '{Printable.Shown(path)}' is in the data folder '{Printable.Shown(data)}', whose files are the game's own.");
        }
    }
}
