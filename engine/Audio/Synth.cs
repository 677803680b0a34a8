namespace Engine;

/// <summary>The shape of a synthesised wave.</summary>
public enum Waveform
{
    Sine,
    Triangle,
    Square,
    Saw,
    /// <summary>White noise (deterministic: the same layer always gives the same samples).</summary>
    Noise,
}

/// <summary>
/// One layer of a synthesised sound: a wave whose pitch glides from <see cref="StartHz"/> to
/// <see cref="EndHz"/> over <see cref="Seconds"/>, starting <see cref="Delay"/> seconds in, with a
/// short linear attack and a decay that reaches exactly zero at the end (so no layer clicks).
/// </summary>
public readonly record struct SynthLayer(Waveform Wave, float StartHz, float EndHz, float Seconds, float Volume = 0.5f)
{
    /// <summary>Seconds from the clip's start to this layer's start.</summary>
    public float Delay { get; init; }

    /// <summary>Seconds of the linear fade-in.</summary>
    public float Attack { get; init; } = 0.004f;

    /// <summary>How the level falls after the attack: (1 - t)^Curve; 1 is linear, larger dies faster.</summary>
    public float Curve { get; init; } = 2f;

    /// <summary>Share of the layer's length held at full level before the decay starts (0..1).</summary>
    public float Hold { get; init; }

    /// <summary>A one-pole low-pass on the wave, 0 (none) to just under 1 (very dull); softens noise and square waves.</summary>
    public float Smoothing { get; init; }

    /// <summary>Pitch wobble: depth as a share of the pitch and rate in Hz.</summary>
    public float VibratoDepth { get; init; }

    public float VibratoHz { get; init; } = 6f;

    /// <summary>Seed of the noise wave.</summary>
    public int Seed { get; init; } = 1;

    public float End => Delay + Seconds;
}

/// <summary>
/// Sound made in code: layers of simple waves with glides and envelopes, summed into a clip, and
/// scores of notes rendered into a seamless loop. Everything is deterministic, so a sound is the
/// same in every run and a test can measure it.
/// </summary>
public static class Synth
{
    /// <summary>The sum of <paramref name="layers"/> as one clip, as long as the last layer ends.</summary>
    public static AudioClip Render(string name, ReadOnlySpan<SynthLayer> layers, int sampleRate = AudioClip.DefaultSampleRate)
    {
        float end = 0f;
        foreach (var l in layers) end = MathF.Max(end, l.End);
        var data = new float[Math.Max(1, (int)MathF.Ceiling(end * sampleRate))];
        foreach (var l in layers) AddLayer(data, l, sampleRate, 0, wrap: false);
        return new AudioClip(name, data, sampleRate);
    }

    public static AudioClip Render(string name, params SynthLayer[] layers) => Render(name, layers.AsSpan());

    /// <summary>Adds one layer into <paramref name="data"/> from sample <paramref name="offset"/>; with <paramref name="wrap"/> what runs past the end continues at the start.</summary>
    public static void AddLayer(float[] data, SynthLayer layer, int sampleRate, int offset, bool wrap)
    {
        int start = offset + (int)(layer.Delay * sampleRate);
        int n = Math.Max(1, (int)(layer.Seconds * sampleRate));
        int attack = Math.Max(1, (int)(layer.Attack * sampleRate));
        float hold = Math.Clamp(layer.Hold, 0f, 1f);
        float smooth = Math.Clamp(layer.Smoothing, 0f, 0.999f);
        float curve = MathF.Max(0.1f, layer.Curve);
        double phase = 0;
        float low = 0f;
        uint noise = (uint)layer.Seed * 2654435761u | 1u;
        for (int i = 0; i < n; i++)
        {
            int at = start + i;
            if (at >= data.Length)
            {
                if (!wrap) break;
                at %= data.Length;
            }
            float t = i / (float)n;
            double hz = layer.StartHz + (layer.EndHz - layer.StartHz) * t;
            if (layer.VibratoDepth > 0f) hz *= 1.0 + layer.VibratoDepth * Math.Sin(2 * Math.PI * layer.VibratoHz * i / sampleRate);
            phase += hz / sampleRate;
            phase -= Math.Floor(phase);
            float s = layer.Wave switch
            {
                Waveform.Sine => (float)Math.Sin(2 * Math.PI * phase),
                Waveform.Triangle => (float)(phase < 0.5 ? 4 * phase - 1 : 3 - 4 * phase),
                Waveform.Square => phase < 0.5 ? 1f : -1f,
                Waveform.Saw => (float)(2 * phase - 1),
                _ => NextNoise(ref noise),
            };
            if (smooth > 0f)
            {
                low += (s - low) * (1f - smooth);
                s = low;
            }
            float env = i < attack ? i / (float)attack : 1f;
            if (t > hold) env *= MathF.Pow(1f - (t - hold) / (1f - hold + 1e-6f), curve);
            data[at] += s * env * layer.Volume;
        }
    }

    /// <summary>
    /// Renders a loop of <paramref name="beats"/> beats at <paramref name="bpm"/>: every note of every
    /// track, each note a copy of its track's instrument at the note's pitch. Notes that ring past
    /// the end continue at the start, so the loop has no seam.
    /// </summary>
    public static AudioClip RenderLoop(string name, float bpm, int beats, IReadOnlyList<SynthTrack> tracks, int sampleRate = AudioClip.DefaultSampleRate)
    {
        if (bpm <= 0f || beats <= 0) throw new ArgumentOutOfRangeException(nameof(beats), "A loop needs a positive tempo and length.");
        float beat = 60f / bpm;
        var data = new float[(int)(beats * beat * sampleRate)];
        foreach (var track in tracks)
            foreach (var note in track.Notes)
            {
                float hz = NoteHz(note.Note);
                var layer = track.Instrument with
                {
                    StartHz = hz * track.Instrument.StartHz,
                    EndHz = hz * track.Instrument.EndHz,
                    Seconds = MathF.Max(0.01f, note.Beats * beat * track.Ring),
                    Volume = track.Instrument.Volume * note.Velocity,
                    Delay = 0f,
                    Seed = track.Instrument.Seed + note.Note,
                };
                AddLayer(data, layer, sampleRate, (int)(note.Beat * beat * sampleRate), wrap: true);
            }
        return new AudioClip(name, data, sampleRate);
    }

    /// <summary>The frequency of a MIDI note number (69 is A at 440 Hz).</summary>
    public static float NoteHz(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    private static float NextNoise(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state & 0xFFFFFF) / (float)0x7FFFFF - 1f;
    }
}

/// <summary>One note of a score: when (in beats from the loop's start), how long, which MIDI note and how hard.</summary>
public readonly record struct SynthNote(float Beat, float Beats, int Note, float Velocity = 1f);

/// <summary>
/// One instrument's part of a loop. The instrument is a layer whose pitches are ratios to the
/// note's pitch (1 plays the note as written, 0.5 an octave below); <see cref="Ring"/> stretches
/// each note past its written length.
/// </summary>
public sealed record SynthTrack(SynthLayer Instrument, IReadOnlyList<SynthNote> Notes)
{
    public float Ring { get; init; } = 1f;
}
