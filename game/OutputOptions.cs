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
        foreach (var (option, path) in Given(o))
        {
            if (OutputFile.Problem(path) is { } problem) throw new ArgumentException($"{option} '{Printable.Shown(path)}' cannot be written: {problem}.");
            var full = Path.GetFullPath(path);
            if (seen.TryGetValue(full, out var other)) throw new ArgumentException($"{other} and {option} name the same file '{Printable.Shown(path)}'.");
            seen[full] = option;
            if (o.ReplayPath is { } replay && Path.GetFullPath(replay) == full)
                throw new ArgumentException($"{option} '{Printable.Shown(path)}' is the file --replay reads.");
        }
    }
}
