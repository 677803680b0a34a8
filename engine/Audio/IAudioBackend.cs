namespace Engine;

/// <summary>
/// Where the mixed sound goes: the desktop's audio device, a WAV file for an offline render, or
/// nowhere. The audio facility (<see cref="Audio"/>) opens it once per run and pumps it after
/// every frame; the backend takes from the mixer as many samples as its output needs.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>Gets the output ready at <paramref name="sampleRate"/>; false, with a reason for the log, when there is none.</summary>
    bool Open(int sampleRate, out string reason);

    /// <summary>Called after each frame with its unscaled length in seconds: render what the output needs from <paramref name="mixer"/>.</summary>
    void Pump(AudioMixer mixer, float unscaledSeconds);
}

/// <summary>
/// The offline render: every frame adds exactly its length of mixed sound to a WAV file (a
/// fraction of a sample is carried to the next frame), so the file is the run's sound, in step
/// with its frames, made without any device.
/// </summary>
public sealed class WavFileBackend : IAudioBackend
{
    private readonly string _path;
    private WavWriter? _writer;
    private float[] _block = new float[2048];
    private double _carry;

    public WavFileBackend(string path) => _path = path;

    public string Path => _path;

    /// <summary>Samples rendered into the file so far.</summary>
    public long SamplesWritten => _writer?.SamplesWritten ?? 0;

    /// <summary>Why the file asked for was not made (it could not be opened, the disk refused it, it was abandoned); null once it is written or while it is being.</summary>
    public string? Failure { get; private set; }

    /// <summary>True once the file is in place, complete.</summary>
    public bool Written { get; private set; }

    public bool Open(int sampleRate, out string reason)
    {
        try
        {
            _writer = new WavWriter(_path, sampleRate);
            reason = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            reason = e is OutputFileException ? e.Message.TrimEnd('.') : $"cannot write '{_path}': {e.Message}";
            Failure = reason;
            return false;
        }
    }

    /// <summary>The run did not end as asked (a signal stopped it): the temporary file goes and the name keeps what it held.</summary>
    public void Abandon()
    {
        var w = _writer;
        _writer = null;
        if (w is null) return;
        w.Discard();
        Failure ??= $"the sound of '{w.Path}' was abandoned with the run";
    }

    public void Pump(AudioMixer mixer, float unscaledSeconds)
    {
        if (_writer is null || !(unscaledSeconds > 0f)) return;
        _carry += unscaledSeconds * (double)mixer.SampleRate;
        int n = (int)_carry;
        _carry -= n;
        if (n > _block.Length) _block = new float[n];
        var span = _block.AsSpan(0, n);
        mixer.Render(span);
        _writer.Write(span);
        if (_writer.Failure is { } failure)
        {
            Failure = $"Cannot write '{_writer.Path}': {failure}";
            Log.Error($"{Failure}; the sound file is not made and the rest of the run is silent.");
            _writer = null;
        }
    }

    public void Dispose()
    {
        var w = _writer;
        _writer = null;
        if (w is null) return;
        try
        {
            w.Dispose();
            Written = true;
            Log.Info($"Sound written to '{w.Path}' ({w.SamplesWritten / (double)w.SampleRate:0.0} s).");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Failure = e.Message.TrimEnd('.');
            Log.Error($"Cannot write the sound file '{w.Path}': {e.Message}");
        }
    }
}
