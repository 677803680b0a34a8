namespace Engine;

/// <summary>Where new particles head off to, around the system's local +y axis.</summary>
public enum ParticleShape
{
    /// <summary>Every direction.</summary>
    Sphere,
    /// <summary>Every direction with an upward part.</summary>
    Hemisphere,
    /// <summary>Within <see cref="ParticleSystem.ConeAngle"/> of straight up.</summary>
    Cone,
}
