namespace Engine.Tweens;

/// <summary>What clock a tween advances on.</summary>
public enum TweenUpdate : byte
{
    /// <summary>Each frame, by scaled frame time (the default).</summary>
    Frame,

    /// <summary>Each frame, by real frame time, ignoring the time scale.</summary>
    UnscaledFrame,

    /// <summary>Each physics step, by the fixed step, between FixedUpdate and the physics step.</summary>
    Physics,
}
