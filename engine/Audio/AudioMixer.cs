namespace Engine;

/// <summary>
/// Mixes the voices of a run into one mono stream. Effects asked for in the same block (one frame
/// of the game) are grouped by clip: forty identical requests start one chord of at most
/// <see cref="LayersPerGroup"/> slightly detuned, staggered voices that are louder than one, not
/// forty voices on top of each other. Each clip has a voice cap (the oldest voice of a clip fades
/// out when a new one would pass it), the whole mixer has one, and a <see cref="Limiter"/> on the
/// output keeps every sample below full scale. Music is a looping voice on its own bus. Nothing is
/// allocated per block once the mixer is made.
/// </summary>
public sealed class AudioMixer
{
    public const int DefaultMaxVoices = 32;
    public const int DefaultMaxVoicesPerClip = 4;
    private const float StealFadeSeconds = 0.008f;
    private const float MusicFadeSeconds = 0.4f;
    private const float LayerStaggerSeconds = 0.009f;
    private const int MaxPendingClips = 64;

    // Pitch of each layer of a group, relative to the request; the first is the sound as made.
    private static readonly float[] s_layerPitch = { 1f, 0.943f, 1.059f, 0.971f, 1.03f, 0.89f };

    private readonly Voice[] _voices;
    private readonly Pending[] _pending = new Pending[MaxPendingClips];
    private readonly AudioBus[] _buses;
    private readonly float[] _busGainNow;
    private int _pendingCount;
    private long _nextAge;
    private float _masterGainNow = 1f;

    public AudioMixer(int sampleRate = AudioClip.DefaultSampleRate, int maxVoices = DefaultMaxVoices, int maxVoicesPerClip = DefaultMaxVoicesPerClip)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The sample rate must be positive.");
        if (maxVoices < 2) throw new ArgumentOutOfRangeException(nameof(maxVoices), maxVoices, "The mixer needs room for at least two voices.");
        SampleRate = sampleRate;
        MaxVoicesPerClip = Math.Max(1, maxVoicesPerClip);
        _voices = new Voice[maxVoices];
        Effects = new AudioBus(AudioBusKind.Effects);
        Music = new AudioBus(AudioBusKind.Music);
        _buses = new[] { Effects, Music };
        _busGainNow = new[] { Effects.Gain, Music.Gain };
        Limiter = new Limiter(sampleRate);
    }

    public int SampleRate { get; }

    public int MaxVoices => _voices.Length;

    public int MaxVoicesPerClip { get; }

    /// <summary>Most voices one group of identical requests starts.</summary>
    public int LayersPerGroup { get; init; } = 3;

    /// <summary>How much louder each doubling of a group makes it (as a share of one request's level).</summary>
    public float GroupGrowth { get; init; } = 0.3f;

    /// <summary>A group is never louder than this many times one request.</summary>
    public float MaxGroupBoost { get; init; } = 1.8f;

    public AudioBus Effects { get; }

    public AudioBus Music { get; }

    public AudioBus Bus(AudioBusKind kind) => _buses[(int)kind];

    /// <summary>Silences everything (voices still run on, so unmuting resumes the music where it would be).</summary>
    public bool Muted { get; set; }

    public Limiter Limiter { get; }

    /// <summary>The music clip now looping, if any.</summary>
    public AudioClip? CurrentMusic { get; private set; }

    public long SamplesRendered { get; private set; }

    /// <summary>Voices playing now (fading ones included).</summary>
    public int ActiveVoices
    {
        get
        {
            int n = 0;
            foreach (ref readonly var v in _voices.AsSpan()) if (v.Clip is not null) n++;
            return n;
        }
    }

    /// <summary>Effect requests made, and the voices they started.</summary>
    public long Requests { get; private set; }

    public long VoicesStarted { get; private set; }

    /// <summary>Voices cut short to respect a cap.</summary>
    public long VoicesStolen { get; private set; }

    /// <summary>Largest absolute sample sent out so far (after the limiter), and before it.</summary>
    public float PeakOut { get; private set; }

    public float PeakIn { get; private set; }

    /// <summary>
    /// Asks for <paramref name="clip"/> on the effects bus at the start of the next block.
    /// <paramref name="gain"/> scales it (0..4), <paramref name="pitch"/> speeds it up (0.25..4).
    /// </summary>
    public void Play(AudioClip clip, float gain = 1f, float pitch = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!(gain > 0f)) return;
        gain = MathF.Min(gain, 4f);
        pitch = float.IsNaN(pitch) ? 1f : Math.Clamp(pitch, 0.25f, 4f);
        Requests++;
        for (int i = 0; i < _pendingCount; i++)
        {
            ref var p = ref _pending[i];
            if (!ReferenceEquals(p.Clip, clip)) continue;
            p.Count++;
            p.Gain = MathF.Max(p.Gain, gain);
            p.PitchSum += pitch;
            return;
        }
        // More distinct sounds in one block than this is noise; the rest wait for the next block.
        if (_pendingCount == _pending.Length) return;
        _pending[_pendingCount++] = new Pending { Clip = clip, Count = 1, Gain = gain, PitchSum = pitch };
    }

    /// <summary>Loops <paramref name="clip"/> on the music bus; music already playing fades out. The same clip again changes nothing.</summary>
    public void PlayMusic(AudioClip clip, float gain = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (ReferenceEquals(CurrentMusic, clip)) return;
        StopMusic();
        CurrentMusic = clip;
        Start(new Voice
        {
            Clip = clip,
            Rate = clip.SampleRate / (double)SampleRate,
            Gain = Math.Clamp(gain, 0f, 4f),
            Bus = AudioBusKind.Music,
            Loop = true,
        });
    }

    /// <summary>Fades the music out.</summary>
    public void StopMusic()
    {
        CurrentMusic = null;
        for (int i = 0; i < _voices.Length; i++)
            if (_voices[i].Clip is not null && _voices[i].Bus == AudioBusKind.Music) FadeOut(ref _voices[i], MusicFadeSeconds);
    }

    /// <summary>Stops every voice at once and forgets pending requests.</summary>
    public void StopAll()
    {
        Array.Clear(_voices);
        _pendingCount = 0;
        CurrentMusic = null;
    }

    /// <summary>Mixes the next <paramref name="output"/>.Length samples (overwriting it).</summary>
    public void Render(Span<float> output)
    {
        StartPending();
        output.Clear();
        if (output.Length == 0) return;
        if (SamplesRendered == 0)
        {
            // Settings made before the first block hold from its first sample.
            for (int b = 0; b < _buses.Length; b++) _busGainNow[b] = _buses[b].Gain;
            _masterGainNow = Muted ? 0f : 1f;
        }
        float inv = 1f / output.Length;
        Span<float> busFrom = stackalloc float[_buses.Length];
        Span<float> busStep = stackalloc float[_buses.Length];
        for (int b = 0; b < _buses.Length; b++)
        {
            // Volume changes ramp over the block, so a slider never clicks.
            busFrom[b] = _busGainNow[b];
            busStep[b] = (_buses[b].Gain - _busGainNow[b]) * inv;
            _busGainNow[b] = _buses[b].Gain;
        }
        for (int i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            if (v.Clip is null) continue;
            int b = (int)v.Bus;
            MixVoice(ref v, output, busFrom[b], busStep[b]);
        }

        float master = Muted ? 0f : 1f;
        float m = _masterGainNow, mStep = (master - m) * inv;
        float peakIn = PeakIn;
        for (int i = 0; i < output.Length; i++)
        {
            m += mStep;
            float s = output[i] * m;
            output[i] = s;
            peakIn = MathF.Max(peakIn, MathF.Abs(s));
        }
        _masterGainNow = master;
        PeakIn = peakIn;
        Limiter.Process(output);
        float peakOut = PeakOut;
        for (int i = 0; i < output.Length; i++) peakOut = MathF.Max(peakOut, MathF.Abs(output[i]));
        PeakOut = peakOut;
        SamplesRendered += output.Length;
    }

    private void MixVoice(ref Voice v, Span<float> output, float busGain, float busStep)
    {
        var data = v.Clip!.Samples;
        int length = data.Length;
        int i = 0;
        if (v.Wait > 0)
        {
            int skip = (int)Math.Min(v.Wait, output.Length);
            v.Wait -= skip;
            i = skip;
            busGain += busStep * skip;
        }
        double pos = v.Position, rate = v.Rate;
        float gain = v.Gain;
        for (; i < output.Length; i++)
        {
            busGain += busStep;
            if (pos >= length)
            {
                if (!v.Loop) { v = default; return; }
                pos -= length * Math.Floor(pos / length);
            }
            int at = (int)pos;
            float frac = (float)(pos - at);
            int next = at + 1;
            float b = next < length ? data[next] : v.Loop ? data[0] : 0f;
            float s = data[at] + (b - data[at]) * frac;
            float fade = 1f;
            if (v.FadeLeft > 0)
            {
                fade = v.FadeLeft / (float)v.FadeTotal;
                if (--v.FadeLeft == 0) { v = default; return; }
            }
            output[i] += s * gain * busGain * fade;
            pos += rate;
        }
        v.Position = pos;
    }

    private void StartPending()
    {
        for (int p = 0; p < _pendingCount; p++)
        {
            ref var req = ref _pending[p];
            var clip = req.Clip!;
            int n = req.Count;
            float pitch = req.PitchSum / n;
            float loud = req.Gain * MathF.Min(MaxGroupBoost, 1f + GroupGrowth * MathF.Log2(n));
            int layers = Math.Min(n, Math.Clamp(LayersPerGroup, 1, s_layerPitch.Length));
            // Detuned copies add up in power rather than amplitude.
            float each = loud / MathF.Sqrt(layers);
            for (int l = 0; l < layers; l++)
            {
                Start(new Voice
                {
                    Clip = clip,
                    Rate = clip.SampleRate / (double)SampleRate * pitch * s_layerPitch[l],
                    Gain = each,
                    Bus = AudioBusKind.Effects,
                    Wait = (long)(l * LayerStaggerSeconds * SampleRate),
                });
            }
            req = default;
        }
        _pendingCount = 0;
    }

    private void Start(Voice voice)
    {
        var clip = voice.Clip!;
        if (voice.Bus == AudioBusKind.Effects)
        {
            // The clip's cap: the oldest voice of the same clip makes way, quickly faded.
            int same = 0, oldest = -1;
            for (int i = 0; i < _voices.Length; i++)
            {
                ref var v = ref _voices[i];
                if (!ReferenceEquals(v.Clip, clip) || v.FadeLeft > 0) continue;
                same++;
                if (oldest < 0 || v.Age < _voices[oldest].Age) oldest = i;
            }
            if (same >= MaxVoicesPerClip && oldest >= 0)
            {
                FadeOut(ref _voices[oldest], StealFadeSeconds);
                VoicesStolen++;
            }
        }
        int slot = FreeSlot();
        if (slot < 0)
        {
            // Full: the oldest effect goes (the music is never taken).
            for (int i = 0; i < _voices.Length; i++)
            {
                ref var v = ref _voices[i];
                if (v.Bus == AudioBusKind.Music && v.FadeLeft == 0) continue;
                if (slot < 0 || v.Age < _voices[slot].Age) slot = i;
            }
            if (slot < 0) return;
            VoicesStolen++;
        }
        voice.Age = _nextAge++;
        _voices[slot] = voice;
        if (voice.Bus == AudioBusKind.Effects) VoicesStarted++;
    }

    private int FreeSlot()
    {
        for (int i = 0; i < _voices.Length; i++)
            if (_voices[i].Clip is null) return i;
        return -1;
    }

    private void FadeOut(ref Voice v, float seconds)
    {
        int n = Math.Max(1, (int)(seconds * SampleRate));
        if (v.FadeLeft > 0 && v.FadeLeft <= n) return;
        v.FadeLeft = n;
        v.FadeTotal = n;
    }

    private struct Voice
    {
        public AudioClip? Clip;
        public double Position;
        public double Rate;
        public float Gain;
        public AudioBusKind Bus;
        public bool Loop;
        public long Wait;
        public int FadeLeft;
        public int FadeTotal;
        public long Age;
    }

    private struct Pending
    {
        public AudioClip? Clip;
        public int Count;
        public float Gain;
        public float PitchSum;
    }
}
