using Engine;

namespace Antline;

/// <summary>
/// The game's sounds, made in code from a few layers each: crunchy bites, a wet squish for a
/// death, a pip as an ant gets home, a thump for the landing, jingles for the result, a ding for
/// gold, a click for buttons, a bubbly pop for births, a tick for the counting gold, a whoosh for
/// a swinging hazard, a hiss for the spray, and a cheerful looping tune. Made once per process
/// (they are plain data and never change) and only when a run has an audio output.
/// </summary>
public static class SoundDesign
{
    private static readonly Lazy<AudioClip[]> s_clips = new(BuildAll);
    private static readonly Lazy<AudioClip> s_music = new(BuildMusic);

    /// <summary>The sound of <paramref name="e"/>.</summary>
    public static AudioClip Clip(SoundEvent e) => s_clips.Value[(int)e];

    /// <summary>The music loop.</summary>
    public static AudioClip Music => s_music.Value;

    /// <summary>Tempo and length of the music loop.</summary>
    public const float MusicBpm = 112f;
    public const int MusicBeats = 32;

    /// <summary>The layers of each event's sound.</summary>
    public static SynthLayer[] Layers(SoundEvent e) => e switch
    {
        SoundEvent.FoodBite =>
        [
            new(Waveform.Noise, 0f, 0f, 0.07f, 0.45f) { Smoothing = 0.55f, Curve = 3f, Seed = 3 },
            new(Waveform.Sine, 700f, 320f, 0.09f, 0.35f) { Curve = 2.5f },
            new(Waveform.Noise, 0f, 0f, 0.05f, 0.3f) { Delay = 0.045f, Smoothing = 0.6f, Curve = 3f, Seed = 7 },
        ],
        SoundEvent.AntDeath =>
        [
            new(Waveform.Noise, 0f, 0f, 0.16f, 0.5f) { Smoothing = 0.85f, Curve = 2f, Seed = 11 },
            new(Waveform.Sine, 260f, 80f, 0.14f, 0.45f) { Curve = 1.6f },
            new(Waveform.Triangle, 520f, 180f, 0.06f, 0.15f) { Curve = 2f },
        ],
        SoundEvent.Arrival =>
        [
            new(Waveform.Sine, 880f, 1320f, 0.08f, 0.3f) { Curve = 2f },
            new(Waveform.Triangle, 1760f, 1980f, 0.05f, 0.08f) { Delay = 0.01f },
        ],
        SoundEvent.Landing =>
        [
            new(Waveform.Sine, 130f, 42f, 0.32f, 0.7f) { Curve = 1.8f, Attack = 0.002f },
            new(Waveform.Noise, 0f, 0f, 0.12f, 0.35f) { Smoothing = 0.9f, Curve = 2.5f, Seed = 5 },
            new(Waveform.Triangle, 260f, 90f, 0.1f, 0.2f) { Curve = 2f },
        ],
        SoundEvent.Win => Arpeggio([72, 76, 79, 84], 0.11f, 0.42f, Waveform.Triangle, 0.32f, sparkle: true),
        SoundEvent.Lose =>
        [
            new(Waveform.Square, 392f, 370f, 0.26f, 0.13f) { Smoothing = 0.8f, Hold = 0.5f, Curve = 1.2f },
            new(Waveform.Square, 349f, 330f, 0.26f, 0.13f) { Delay = 0.28f, Smoothing = 0.8f, Hold = 0.5f, Curve = 1.2f },
            new(Waveform.Square, 311f, 220f, 0.55f, 0.14f) { Delay = 0.56f, Smoothing = 0.8f, Hold = 0.3f, Curve = 1.5f, VibratoDepth = 0.02f, VibratoHz = 6f },
            new(Waveform.Sine, 156f, 110f, 0.7f, 0.25f) { Delay = 0.4f, Curve = 1.5f },
        ],
        SoundEvent.Coin =>
        [
            new(Waveform.Square, 988f, 988f, 0.07f, 0.12f) { Smoothing = 0.5f, Hold = 0.8f, Curve = 1f },
            new(Waveform.Square, 1319f, 1319f, 0.26f, 0.12f) { Delay = 0.065f, Smoothing = 0.5f, Hold = 0.2f, Curve = 2f },
            new(Waveform.Sine, 2638f, 2638f, 0.2f, 0.06f) { Delay = 0.065f, Curve = 3f },
        ],
        SoundEvent.Button =>
        [
            new(Waveform.Sine, 1500f, 900f, 0.04f, 0.4f) { Curve = 2f, Attack = 0.001f },
            new(Waveform.Noise, 0f, 0f, 0.012f, 0.2f) { Smoothing = 0.3f, Seed = 9, Attack = 0.001f },
        ],
        SoundEvent.Birth =>
        [
            new(Waveform.Sine, 380f, 920f, 0.12f, 0.35f) { Curve = 1.5f },
            new(Waveform.Sine, 620f, 1400f, 0.1f, 0.2f) { Delay = 0.06f, Curve = 1.8f },
            new(Waveform.Triangle, 1200f, 1800f, 0.06f, 0.08f) { Delay = 0.12f },
        ],
        SoundEvent.GoldCount =>
        [
            new(Waveform.Sine, 2100f, 2000f, 0.035f, 0.22f) { Curve = 2.5f, Attack = 0.001f },
            new(Waveform.Triangle, 4200f, 4000f, 0.02f, 0.05f),
        ],
        SoundEvent.ObstacleSwing =>
        [
            new(Waveform.Noise, 0f, 0f, 0.4f, 0.4f) { Smoothing = 0.93f, Attack = 0.16f, Curve = 1.5f, Seed = 13 },
            new(Waveform.Sine, 90f, 160f, 0.35f, 0.12f) { Attack = 0.12f, Curve = 1.5f },
        ],
        SoundEvent.Spray =>
        [
            new(Waveform.Noise, 0f, 0f, 0.7f, 0.22f) { Smoothing = 0.25f, Attack = 0.03f, Hold = 0.55f, Curve = 1.5f, Seed = 17 },
            new(Waveform.Noise, 0f, 0f, 0.5f, 0.12f) { Smoothing = 0.7f, Attack = 0.02f, Hold = 0.4f, Curve = 2f, Seed = 19 },
        ],
        _ => throw new ArgumentOutOfRangeException(nameof(e), e, "No sound for this event."),
    };

    // Notes one after another, each ringing on; the last one longest, with a sparkle above.
    private static SynthLayer[] Arpeggio(int[] notes, float step, float last, Waveform wave, float volume, bool sparkle)
    {
        var layers = new List<SynthLayer>();
        for (int i = 0; i < notes.Length; i++)
        {
            float hz = Synth.NoteHz(notes[i]);
            bool final = i == notes.Length - 1;
            layers.Add(new SynthLayer(wave, hz, hz, final ? last : step * 1.6f, volume) { Delay = i * step, Curve = final ? 1.6f : 2f });
            if (sparkle && final)
                layers.Add(new SynthLayer(Waveform.Sine, hz * 2f, hz * 2f, last, volume * 0.3f) { Delay = i * step + 0.02f, Curve = 2f, VibratoDepth = 0.01f });
        }
        return layers.ToArray();
    }

    private static AudioClip[] BuildAll()
    {
        var all = Enum.GetValues<SoundEvent>();
        var clips = new AudioClip[all.Length];
        foreach (var e in all) clips[(int)e] = Synth.Render(e.ToString(), Layers(e));
        return clips;
    }

    /// <summary>
    /// Four bars of I - vi - IV - V in C, twice, the second time with the tune an octave up: a
    /// round bass, soft chords on the off-beats, a plucked tune and a light tick of a hi-hat.
    /// </summary>
    private static AudioClip BuildMusic()
    {
        int[][] chords = [[60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62]];
        int[] roots = [48, 45, 41, 43];
        int[] tune =
        [
            76, -1, 79, 76, 74, -1, 72, -1,
            72, -1, 76, 72, 69, -1, 71, 72,
            69, -1, 72, 69, 65, -1, 67, 69,
            71, -1, 74, 71, 67, -1, 71, 74,
        ];
        var bass = new List<SynthNote>();
        var pads = new List<SynthNote>();
        var lead = new List<SynthNote>();
        var hats = new List<SynthNote>();
        for (int rep = 0; rep < 2; rep++)
        {
            for (int bar = 0; bar < 4; bar++)
            {
                float b0 = rep * 16 + bar * 4;
                bass.Add(new SynthNote(b0, 1.5f, roots[bar]));
                bass.Add(new SynthNote(b0 + 1.5f, 0.5f, roots[bar] + 7, 0.7f));
                bass.Add(new SynthNote(b0 + 2f, 1.5f, roots[bar]));
                bass.Add(new SynthNote(b0 + 3.5f, 0.5f, roots[bar] + 12, 0.7f));
                for (int beat = 0; beat < 4; beat++)
                {
                    foreach (var n in chords[bar]) pads.Add(new SynthNote(b0 + beat + 0.5f, 0.45f, n, 0.8f));
                    hats.Add(new SynthNote(b0 + beat + 0.5f, 0.1f, 100, beat % 2 == 1 ? 1f : 0.6f));
                }
                for (int e = 0; e < 8; e++)
                {
                    int n = tune[bar * 8 + e];
                    if (n < 0) continue;
                    lead.Add(new SynthNote(b0 + e * 0.5f, 0.5f, n + rep * 12, rep == 1 ? 0.8f : 1f));
                }
            }
        }
        var tracks = new List<SynthTrack>
        {
            new(new SynthLayer(Waveform.Triangle, 1f, 1f, 1f, 0.28f) { Curve = 1.2f, Hold = 0.3f, Attack = 0.006f }, bass),
            new(new SynthLayer(Waveform.Saw, 1f, 1f, 1f, 0.045f) { Smoothing = 0.9f, Curve = 1.5f, Attack = 0.01f }, pads),
            new(new SynthLayer(Waveform.Square, 1f, 1f, 1f, 0.07f) { Smoothing = 0.75f, Curve = 2.2f, Attack = 0.003f, VibratoDepth = 0.004f }, lead) { Ring = 1.4f },
            new(new SynthLayer(Waveform.Noise, 1f, 1f, 1f, 0.06f) { Smoothing = 0.05f, Curve = 4f, Attack = 0.001f }, hats),
        };
        return Synth.RenderLoop("Music", MusicBpm, MusicBeats, tracks);
    }
}
