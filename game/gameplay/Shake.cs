using Engine;

namespace Antline;

/// <summary>Shakes its object's rotation for a moment each time the object is enabled.</summary>
public sealed class Shake : Behaviour
{
    private const float Duration = 2f;
    private const float Strength = 10f;
    private const int Vibrato = 10;
    private const float Randomness = 90f;

    protected override void OnEnable() => Transform.ShakeRotation(Duration, Strength, Vibrato, Randomness, fadeOut: true);
}
