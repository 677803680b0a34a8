namespace Antline.Tests.Sound;

/// <summary>
/// A game run whose sound is rendered to a WAV file, as `--headless --audio-out FILE` does: the
/// game's start-up (stored settings, the music) on a first scene of nothing, stepped by hand.
/// </summary>
internal sealed class SoundRun : IDisposable
{
    private readonly WavFileBackend? _wav;
    private bool _closed;

    public SoundRun(string? dataDir = null, bool render = true, IAudioBackend? backend = null)
    {
        Log.WriteToConsole = false;
        DataDir = dataDir ?? HeadlessHost.NewTempFolder();
        WavPath = Path.Combine(HeadlessHost.NewTempFolder(), "run.wav");
        _wav = render && backend is null ? new WavFileBackend(WavPath) : null;
        var output = backend ?? _wav;
        Audio.BackendFactory = output is null ? null : () => output;
        try
        {
            Host = HeadlessHost.Start(new RunOptions
            {
                DataFolder = DataDir,
                FirstScene = _ => new GameObject("Nothing"),
                Startup = AntlineStartup.Hooks,
            });
        }
        finally { Audio.BackendFactory = null; }
    }

    public string DataDir { get; }

    public string WavPath { get; }

    public HeadlessHost Host { get; }

    /// <summary>Ends the run's file and reads it back.</summary>
    public WavData Close()
    {
        if (!_closed) _wav?.Dispose();
        _closed = true;
        return WavData.Read(WavPath);
    }

    public void Dispose()
    {
        if (!_closed) _wav?.Dispose();
        _closed = true;
        Host.Dispose();
    }
}

internal static class WavMeasure
{
    /// <summary>About -50 dB below full scale: quieter than this is silence.</summary>
    public const int Audible = 100;

    public static int Peak(WavData w) => w.Samples.Length == 0 ? 0 : w.Samples.Max(s => Math.Abs((int)s));

    /// <summary>First and last audible sample at or after <paramref name="from"/>, in seconds; null when all is silent.</summary>
    public static (double Start, double End)? Span(WavData w, double from = 0)
    {
        int a = -1, b = -1;
        for (int i = (int)(from * w.SampleRate); i < w.Samples.Length; i++)
        {
            if (Math.Abs((int)w.Samples[i]) < Audible) continue;
            if (a < 0) a = i;
            b = i;
        }
        return a < 0 ? null : (a / (double)w.SampleRate, (b + 1) / (double)w.SampleRate);
    }
}
