using Engine;

namespace Antline.Replays;

/// <summary>One frame of a recorded run: how long it lasted, the screen it ran on and the input it was given.</summary>
public sealed class ReplayFrame
{
    public ReplayFrame(int number, float seconds, int screenWidth, int screenHeight)
    {
        Number = number;
        Seconds = seconds;
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
    }

    /// <summary>The frame's number in the run, counted from 1.</summary>
    public int Number { get; }

    /// <summary>The frame time handed to the frame loop.</summary>
    public float Seconds { get; }

    public int ScreenWidth { get; }

    public int ScreenHeight { get; }

    /// <summary>Input posted before this frame, in the order it was posted.</summary>
    public List<InputEvent> Input { get; } = new();
}

/// <summary>A level line as the recorded run printed it, and the frame it was printed in.</summary>
public sealed record ReplayLevelLine(int Frame, string Text);

/// <summary>The save a run started from: the player file's record and the stored integers.</summary>
public sealed class ReplaySave
{
    /// <summary>The player record as compact JSON; null when the run started from a fresh player with no file.</summary>
    public string? PlayerJson { get; init; }

    public SortedDictionary<string, int> Preferences { get; init; } = new(StringComparer.Ordinal);

    /// <summary>The shop's record ("Shop.json") as compact JSON; null when nothing was bought.</summary>
    public string? ShopJson { get; init; }
}

/// <summary>
/// A recorded run: the game version and seed it ran with, the save it started from, every frame's
/// time, screen and input, and the level lines it printed. Frames that were exactly like the one
/// before them (same time, same screen, no input) are left out of the file and filled back in here.
/// </summary>
public sealed class ReplayFile
{
    /// <summary>Version of the file layout; a file of another version is refused.</summary>
    public const int FormatVersion = 1;

    /// <summary>
    /// The most frames in a row a file may leave out: a recording writes a frame at least this
    /// often, so the run a file claims is bounded by what it holds.
    /// </summary>
    public const int MaxQuietFrames = 60;

    /// <summary>The first line's type, which says the file is a replay at all.</summary>
    public const string Magic = "antline-replay";

    public required string Path { get; init; }

    /// <summary>The game's full version text as the recording build gave it.</summary>
    public required string GameVersion { get; init; }

    public required int Seed { get; init; }

    /// <summary>Whether the run was headless or in the window: the game may pace itself by that, so a replay runs as the same.</summary>
    public required bool Headless { get; init; }

    /// <summary>The screen the run started on, before its first frame.</summary>
    public required int ScreenWidth { get; init; }

    public required int ScreenHeight { get; init; }

    public required ReplaySave Save { get; init; }

    /// <summary>Frames that differ from the one before, by number; see <see cref="FrameAt"/>.</summary>
    public required IReadOnlyList<ReplayFrame> Frames { get; init; }

    public required IReadOnlyList<ReplayLevelLine> Lines { get; init; }

    /// <summary>The last frame the recording covers.</summary>
    public required int LastFrame { get; init; }

    /// <summary>True when the recording was closed normally; false when it stops at a level end (the run crashed or was killed).</summary>
    public required bool Complete { get; init; }

    /// <summary>
    /// The recorded frame <paramref name="number"/> (1 or more): its own entry, or the time and screen
    /// of the entry before it with no input. Frames are asked for in order, so <paramref name="cursor"/>
    /// (start at 0) walks the list once.
    /// </summary>
    public (float Seconds, int Width, int Height, IReadOnlyList<InputEvent> Input) FrameAt(int number, ref int cursor)
    {
        while (cursor + 1 < Frames.Count && Frames[cursor + 1].Number <= number) cursor++;
        var f = Frames[cursor];
        return (f.Seconds, f.ScreenWidth, f.ScreenHeight, f.Number == number ? f.Input : Array.Empty<InputEvent>());
    }

    /// <summary>
    /// The part of a version that must match for a replay: the release tag of a "git describe"
    /// version ("v1.2-14-g3f2a9c1" is "v1.2"), or the commit of an untagged build. A build from a
    /// changed working tree ("-dirty") counts as its commit; build metadata after "+" does not count.
    /// </summary>
    public static string ReleaseOf(string version)
    {
        string v = version;
        int plus = v.IndexOf('+');
        if (plus >= 0) v = v[..plus];
        if (v.EndsWith("-dirty", StringComparison.Ordinal)) v = v[..^"-dirty".Length];
        var described = System.Text.RegularExpressions.Regex.Match(v, "^(.+)-[0-9]+-g[0-9a-f]+$");
        if (described.Success) v = described.Groups[1].Value;
        return v.Length == 0 ? version : v;
    }

    /// <summary>This build's version, as written into recordings.</summary>
    public static string CurrentGameVersion => BuildVersion.Text;
}

/// <summary>A replay file that cannot be played: the message names the file and why.</summary>
public sealed class ReplayFileException(string path, string reason)
    : Exception($"Cannot replay '{path}': {reason}.")
{
    public string FilePath { get; } = path;
    public string Reason { get; } = reason;
}
