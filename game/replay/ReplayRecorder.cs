using Engine;

namespace Antline.Replays;

/// <summary>
/// Records one run for --record: the save it starts from, then after every frame the frame time the
/// loop used, the screen size and the input events the frame applied (the window's mouse and keys,
/// the bot's finger), and every level line with its frame.
/// </summary>
public sealed class ReplayRecorder : IDisposable
{
    private readonly ReplayFileWriter _writer;
    private readonly List<InputEvent> _events = new();
    private World? _world;
    private int _written;

    private ReplayRecorder(ReplayFileWriter writer) => _writer = writer;

    public string FilePath => _writer.FilePath;

    /// <summary>Why the recording asked for was not made whole; null while all is well.</summary>
    public string? Failure => _writer.Failure;

    /// <summary>Opens the file before the run starts (under a temporary name); throws <see cref="OutputFileException"/> when it cannot.</summary>
    public static ReplayRecorder Open(string path) => new(ReplayFileWriter.Open(path));

    /// <summary>The run is about to load its first scene: the save it starts from is taken now.</summary>
    public void Begin(World world, int seed)
    {
        _world = world;
        _writer.Begin(ReplayFile.CurrentGameVersion, seed, Application.IsHeadless, world.ScreenWidth, world.ScreenHeight, SaveSnapshot.Capture(world));
    }

    /// <summary>Call after each frame of the run.</summary>
    public void FrameDone()
    {
        if (_world is null) return;
        WriteFrame(_world.Time.FrameCount);
    }

    /// <summary>A level line was printed in the frame running now.</summary>
    public void LevelLine(LevelOutcome outcome)
    {
        if (_world is null) return;
        int frame = _world.Time.FrameCount;
        // The frame's input comes before the line it led to, so a file cut at this line still replays it.
        WriteFrame(frame);
        _writer.LevelLine(frame, outcome.ToString());
    }

    /// <summary>The run ended normally: closes the file after the last frame.</summary>
    public void Finish()
    {
        if (_world is null) return;
        FrameDone();
        _writer.Finish(_world.Time.FrameCount);
    }

    private void WriteFrame(int frame)
    {
        if (frame <= _written || _world is null) return;
        _written = frame;
        _events.Clear();
        foreach (var e in _world.Input.FrameEvents) _events.Add(e);
        _writer.Frame(frame, _world.Time.UnscaledDeltaTime, _world.ScreenWidth, _world.ScreenHeight, _events);
    }

    /// <summary>The run never started (no display, a busy data folder): the temporary file is removed and the name keeps what it held.</summary>
    public void Discard() => _writer.Discard();

    public void Dispose() => _writer.Dispose();
}
