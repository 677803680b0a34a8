namespace Engine.Desktop;

/// <summary>
/// The window's haptics: each kind a short sound of its own (successes rise, failures fall,
/// impacts thump by weight). Without an audio device it does nothing.
/// </summary>
public sealed class ToneHaptics : IHapticsBackend
{
    private const string ContinuousName = "continuous";

    private readonly ToneAudio _audio;
    private bool _prepared;

    public ToneHaptics(ToneAudio audio) => _audio = audio;

    public bool SupportsContinuous => true;

    /// <summary>The sound each kind plays.</summary>
    public static ToneShape ShapeFor(HapticKind kind) => kind switch
    {
        HapticKind.Success => new ToneShape(520f, 1040f, 0.28f, 0.45f),
        HapticKind.Failure => new ToneShape(330f, 150f, 0.38f, 0.45f, 0.3f),
        HapticKind.Warning => new ToneShape(440f, 380f, 0.2f, 0.4f, 0.2f),
        HapticKind.Selection => new ToneShape(900f, 900f, 0.03f, 0.25f),
        HapticKind.LightImpact => new ToneShape(240f, 160f, 0.06f, 0.3f),
        HapticKind.MediumImpact => new ToneShape(180f, 110f, 0.09f, 0.42f),
        HapticKind.HeavyImpact => new ToneShape(120f, 55f, 0.16f, 0.6f, 0.15f),
        HapticKind.RigidImpact => new ToneShape(300f, 260f, 0.05f, 0.4f, 0.4f),
        HapticKind.SoftImpact => new ToneShape(150f, 120f, 0.1f, 0.3f),
        _ => new ToneShape(200f, 200f, 0.05f, 0.3f),
    };

    public void Prepare()
    {
        if (_prepared) return;
        _prepared = true;
        foreach (var kind in Enum.GetValues<HapticKind>()) _audio.Define(kind.ToString(), ShapeFor(kind));
    }

    public void Play(HapticKind kind)
    {
        Prepare();
        _audio.Play(kind.ToString());
    }

    public void PlayContinuous(float intensity, float sharpness, float duration)
    {
        // A low hum: sharper pulses sit higher, stronger ones louder.
        var tone = new ToneShape(70f + 90f * sharpness, 70f + 90f * sharpness, MathF.Min(duration, 10f), 0.15f + 0.35f * intensity, 0.2f);
        _audio.Replace(ContinuousName, tone);
        _audio.Play(ContinuousName);
    }

    public void Stop() => _audio.StopAll();
}
