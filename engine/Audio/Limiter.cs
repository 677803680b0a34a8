namespace Engine;

/// <summary>
/// A peak limiter for the mixed output: the gain drops at once to keep every sample within
/// <see cref="Threshold"/>, then recovers smoothly over <see cref="ReleaseSeconds"/>. Loud moments
/// are pressed down instead of clipped, so nothing leaves the mixer at or above full scale.
/// </summary>
public sealed class Limiter
{
    private readonly float _release;
    private float _gain = 1f;

    public Limiter(int sampleRate, float threshold = 0.9f, float releaseSeconds = 0.2f)
    {
        if (threshold <= 0f || threshold > 1f) throw new ArgumentOutOfRangeException(nameof(threshold), threshold, "The threshold must lie in (0, 1].");
        Threshold = threshold;
        ReleaseSeconds = releaseSeconds;
        _release = 1f - MathF.Exp(-1f / (MathF.Max(1e-4f, releaseSeconds) * sampleRate));
    }

    public float Threshold { get; }

    public float ReleaseSeconds { get; }

    /// <summary>The gain now applied (1 when nothing is being limited).</summary>
    public float Gain => _gain;

    /// <summary>Samples the limiter had to press down since it was made.</summary>
    public long LimitedSamples { get; private set; }

    /// <summary>Limits <paramref name="samples"/> in place.</summary>
    public void Process(Span<float> samples)
    {
        float gain = _gain, threshold = Threshold, release = _release;
        long limited = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            float x = samples[i];
            if (float.IsNaN(x)) x = 0f;
            float a = MathF.Abs(x);
            gain += (1f - gain) * release;
            if (a * gain > threshold)
            {
                gain = threshold / a;
                limited++;
            }
            samples[i] = x * gain;
        }
        _gain = gain;
        LimitedSamples += limited;
    }
}
