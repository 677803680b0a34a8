using Engine;

namespace Antline;

/// <summary>
/// Gives the leader's <see cref="DragSteering"/> the player's steering keys and drag sensitivity,
/// and again whenever a setting changes (the settings screen over a paused run).
/// </summary>
public sealed class SteeringSettings : Behaviour
{
    public DragSteering steering = null!;

    /// <summary>The drag's world units per screen width at 100 %.</summary>
    public float baseSensitivity;

    protected override void OnEnable()
    {
        GameSettings.Changed += Apply;
        Apply();
    }

    protected override void OnDisable() => GameSettings.Changed -= Apply;

    private void Apply()
    {
        if (steering == null) return;
        steering.SetKeys(GameSettings.SteerKeys(right: false), GameSettings.SteerKeys(right: true));
        steering.Sensitivity = baseSensitivity * GameSettings.Get(GameSettings.DragSensitivity) / 100f;
    }
}
