using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The window's audio device: one mono 16-bit stream that the engine's mixer fills after every
/// frame, as much as the device has played. Opened once per window; every run of the window
/// borrows it (<see cref="Audio.BackendFactory"/>). Where no device exists it never opens, and
/// the run says so once and stays silent.
/// </summary>
public sealed unsafe class DesktopAudio : IAudioBackend
{
    /// <summary>Samples per refill: about 46 ms, enough to ride out a slow frame.</summary>
    public const int BlockSamples = 2048;

    private readonly float[] _mix = new float[BlockSamples];
    private readonly short[] _pcm = new short[BlockSamples];
    private AudioStream _stream;
    private bool _tried;
    private bool _deviceOpen;
    private bool _streamOpen;
    private string _reason = "";
    private int _sampleRate;

    /// <summary>True once the device and the stream are open.</summary>
    public bool Ready => _streamOpen;

    /// <summary>False when this machine plainly has no sound output (no sound cards, no sound server).</summary>
    public static bool DeviceLikely()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        try { return Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    public bool Open(int sampleRate, out string reason)
    {
        if (!_tried)
        {
            _tried = true;
            _sampleRate = sampleRate;
            // Asking the sound library without any device floods the console with its own errors.
            if (!DeviceLikely()) _reason = "no audio device is available";
            else
            {
                Raylib.InitAudioDevice();
                _deviceOpen = Raylib.IsAudioDeviceReady();
                if (!_deviceOpen) _reason = "the audio device did not open";
                else
                {
                    Raylib.SetAudioStreamBufferSizeDefault(BlockSamples);
                    _stream = Raylib.LoadAudioStream((uint)sampleRate, 16, 1);
                    _streamOpen = Raylib.IsAudioStreamValid(_stream);
                    if (_streamOpen) Raylib.PlayAudioStream(_stream);
                    else _reason = "the audio stream did not open";
                }
            }
        }
        reason = _reason;
        // A second run of the same window keeps the stream; its rate is the one it was opened with.
        return _streamOpen && sampleRate == _sampleRate;
    }

    public void Pump(AudioMixer mixer, float unscaledSeconds)
    {
        if (!_streamOpen) return;
        // Both halves of the stream's buffer may be free after a slow frame.
        for (int guard = 0; guard < 2 && Raylib.IsAudioStreamProcessed(_stream); guard++)
        {
            mixer.Render(_mix);
            for (int i = 0; i < _pcm.Length; i++) _pcm[i] = (short)MathF.Round(Math.Clamp(_mix[i], -1f, 1f) * short.MaxValue);
            fixed (short* p = _pcm) Raylib.UpdateAudioStream(_stream, p, _pcm.Length);
        }
    }

    public void Dispose()
    {
        if (_streamOpen)
        {
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
            _streamOpen = false;
        }
        if (_deviceOpen) Raylib.CloseAudioDevice();
        _deviceOpen = false;
    }
}
