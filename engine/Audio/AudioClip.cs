namespace Engine;

/// <summary>
/// A sound held in memory: mono samples in -1..1 at a sample rate. Clips are made once (by
/// synthesis, see <see cref="Synth"/>) and shared by every voice that plays them; nothing writes
/// to the samples after that.
/// </summary>
public sealed class AudioClip
{
    public const int DefaultSampleRate = 44100;

    public AudioClip(string name, float[] samples, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The sample rate must be positive.");
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        float peak = 0f;
        foreach (var s in samples) peak = MathF.Max(peak, MathF.Abs(s));
        Peak = peak;
    }

    public string Name { get; }

    public float[] Samples { get; }

    public int SampleRate { get; }

    public int Length => Samples.Length;

    public float Seconds => Samples.Length / (float)SampleRate;

    /// <summary>The largest absolute sample.</summary>
    public float Peak { get; }

    public override string ToString() => $"{Name} ({Seconds:0.###} s)";
}
