using Raylib_cs;

namespace Engine.Desktop;

/// <summary>One short sound made in code: a pitch that may glide, a length, a loudness and a touch of buzz.</summary>
public readonly record struct ToneShape(float StartHz, float EndHz, float Seconds, float Volume = 0.5f, float Buzz = 0f);

/// <summary>
/// Short tones generated in memory and played through the audio device. Where no device exists
/// every call is a no-op, after one warning on the log.
/// </summary>
public sealed unsafe class ToneAudio : IDisposable
{
    public const int SampleRate = 44100;

    private readonly Dictionary<string, Sound> _sounds = new(StringComparer.Ordinal);
    private bool _initialised;

    /// <summary>True once the audio device is open.</summary>
    public bool Ready { get; private set; }

    /// <summary>Opens the audio device, or warns once that sounds are off.</summary>
    public void Open()
    {
        if (_initialised) return;
        _initialised = true;
        // Asking the sound library without any device floods the console with its own errors.
        if (DeviceLikely()) Raylib.InitAudioDevice();
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready) Log.Warning("No audio device is available: sounds are off.");
    }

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

    /// <summary>Makes (once) and keeps the sound called <paramref name="name"/>.</summary>
    public void Define(string name, ToneShape tone)
    {
        if (!Ready || _sounds.ContainsKey(name)) return;
        var samples = Synthesize(tone);
        var wave = new Wave
        {
            SampleCount = (uint)samples.Length,
            SampleRate = SampleRate,
            SampleSize = 16,
            Channels = 1,
        };
        fixed (short* p = samples)
        {
            wave.Data = p;
            // The sound copies the samples into its own buffer, so the managed array may go.
            _sounds[name] = Raylib.LoadSoundFromWave(wave);
        }
    }

    /// <summary>Makes the sound called <paramref name="name"/> anew, dropping the old one.</summary>
    public void Replace(string name, ToneShape tone)
    {
        if (!Ready) return;
        if (_sounds.Remove(name, out var old))
        {
            Raylib.StopSound(old);
            Raylib.UnloadSound(old);
        }
        Define(name, tone);
    }

    public void Play(string name)
    {
        if (Ready && _sounds.TryGetValue(name, out var s)) Raylib.PlaySound(s);
    }

    public void StopAll()
    {
        if (!Ready) return;
        foreach (var s in _sounds.Values) Raylib.StopSound(s);
    }

    /// <summary>The samples of a tone: a sine gliding from start to end pitch, with a quick attack and a smooth fade.</summary>
    public static short[] Synthesize(ToneShape tone)
    {
        int n = Math.Max(1, (int)(tone.Seconds * SampleRate));
        var data = new short[n];
        double phase = 0;
        float volume = Math.Clamp(tone.Volume, 0f, 1f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            double hz = tone.StartHz + (tone.EndHz - tone.StartHz) * t;
            phase += 2 * Math.PI * hz / SampleRate;
            double s = Math.Sin(phase);
            if (tone.Buzz > 0f) s = s * (1 - tone.Buzz) + Math.Sign(s) * tone.Buzz * 0.6;
            float attack = Math.Min(1f, i / (SampleRate * 0.004f));
            float release = 1f - t;
            double v = s * volume * attack * release * release;
            data[i] = (short)Math.Clamp(v * short.MaxValue, short.MinValue, short.MaxValue);
        }
        return data;
    }

    public void Dispose()
    {
        foreach (var s in _sounds.Values) Raylib.UnloadSound(s);
        _sounds.Clear();
        if (Ready) Raylib.CloseAudioDevice();
        Ready = false;
    }
}
