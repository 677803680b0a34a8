using Engine;

namespace Antline.Replays;

/// <summary>
/// Plays a recorded run into a fresh run: before each frame it sets the recorded screen and posts the
/// input that frame applied, it gives the frame loop the recorded frame time, and it checks every
/// level line against the recorded one, in the same frame. The first difference stops the replay.
/// </summary>
public sealed class ReplayPlayback : IFrameClock
{
    private readonly ReplayFile _file;
    private readonly World _world;
    private int _cursor;
    private int _nextLine;

    public ReplayPlayback(ReplayFile file, World world, int? untilFrame = null)
    {
        _file = file;
        _world = world;
        StopFrame = untilFrame is { } n ? Math.Min(n, file.LastFrame) : file.LastFrame;
    }

    /// <summary>The frame after which the replay stops: the recording's last, or an earlier one asked for.</summary>
    public int StopFrame { get; }

    /// <summary>How many recorded level lines the replay has printed the same.</summary>
    public int LinesMatched => _nextLine;

    /// <summary>The first difference, as one line naming the frame, the level and both lines; null while they agree.</summary>
    public string? Difference { get; private set; }

    /// <summary>True once the replay differs or has played <see cref="StopFrame"/>.</summary>
    public bool Done => Difference is not null || _world.Time.FrameCount >= StopFrame;

    private int NextFrame => _world.Time.FrameCount + 1;

    /// <summary>The recorded time of the frame about to run (asking twice gives the same).</summary>
    float IFrameClock.NextFrame() => FrameSeconds;

    public float FrameSeconds
    {
        get
        {
            if (_file.Frames.Count == 0) return HeadlessHost.DefaultFrame;
            int cursor = _cursor;
            return _file.FrameAt(NextFrame, ref cursor).Seconds;
        }
    }

    /// <summary>Before the frame: the recorded screen, and the recorded input in place of anything else posted.</summary>
    public void BeforeFrame()
    {
        if (_file.Frames.Count == 0) return;
        var (_, width, height, input) = _file.FrameAt(NextFrame, ref _cursor);
        _world.ScreenWidth = width;
        _world.ScreenHeight = height;
        // The recorded list is everything the frame applied, whoever posted it.
        _world.Input.ClearPending();
        foreach (var e in input) _world.Input.Post(e);
    }

    /// <summary>The replayed run printed <paramref name="outcome"/> in the frame running now.</summary>
    public void LevelLine(LevelOutcome outcome)
    {
        if (Difference is not null) return;
        int frame = _world.Time.FrameCount;
        string text = outcome.ToString();
        var expected = _nextLine < _file.Lines.Count ? _file.Lines[_nextLine] : null;
        if (expected is not null && expected.Frame == frame && expected.Text == text)
        {
            _nextLine++;
            return;
        }
        Difference = expected is null
            ? Differs(frame, outcome.LevelNo, "no level line", $"\"{text}\"")
            : Differs(frame, outcome.LevelNo, Quoted(expected), expected.Frame == frame ? $"\"{text}\"" : $"\"{text}\" (frame {frame})");
    }

    /// <summary>After the frame: a recorded line that should have been printed by now and was not is a difference.</summary>
    public void AfterFrame()
    {
        if (Difference is not null || _nextLine >= _file.Lines.Count) return;
        var expected = _file.Lines[_nextLine];
        int frame = _world.Time.FrameCount;
        if (expected.Frame <= frame) Difference = Differs(frame, LevelOf(expected.Text), Quoted(expected), "no level line");
    }

    private static string Quoted(ReplayLevelLine line) => $"\"{line.Text}\" (frame {line.Frame})";

    private string Differs(int frame, int level, string recorded, string replayed)
        => $"Replay '{_file.Path}' differs at frame {frame}, level {level}: recorded {recorded}, replayed {replayed}.";

    private static int LevelOf(string line)
    {
        // "level=N ..." as the session writes it.
        int eq = line.IndexOf('='), sp = line.IndexOf(' ');
        return eq >= 0 && sp > eq && int.TryParse(line.AsSpan(eq + 1, sp - eq - 1), out int n) ? n : 0;
    }
}
