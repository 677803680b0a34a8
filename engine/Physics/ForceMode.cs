namespace Engine;

/// <summary>How <see cref="Rigidbody.AddForce"/> applies its vector in the next physics step.</summary>
public enum ForceMode
{
    /// <summary>A continuous force over the step: velocity changes by force × step / mass.</summary>
    Force,
    /// <summary>A continuous acceleration over the step, ignoring mass.</summary>
    Acceleration,
    /// <summary>An instant push: velocity changes by impulse / mass.</summary>
    Impulse,
    /// <summary>An instant change of velocity, ignoring mass.</summary>
    VelocityChange,
}
