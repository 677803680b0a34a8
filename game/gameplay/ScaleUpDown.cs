using Engine;

namespace Antline;

/// <summary>Pulses its object's scale there and back each time the object is enabled.</summary>
public sealed class ScaleUpDown : Behaviour
{
    [Tooltip("1 means 1 complete loop. -1 means endless")]
    public int numberOfLoops = 1;

    [Tooltip("Value is end value")]
    public float endScaleValue = 1.1f;

    [Tooltip("Duration of 1 complete loop")]
    public float duration = 1f;

    // Each enabling starts a fresh pulse; a disabled object's pulse runs on.
    protected override void OnEnable()
        => Transform.TweenScale(endScaleValue, duration * 0.5f).SetLoops(numberOfLoops * 2, LoopType.Yoyo);
}
