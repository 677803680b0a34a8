/*
 * Mutable state that ParticleSystem keeps by value in one array, fills in Emit and advances in
 * place in Simulate.
 */
namespace Engine;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Color Color;
    public float StartSize;
    public float Size;
    public float Age;
    public float Lifetime;
    public Vector3 Axis;
    public float Angle;
    public float Spin;
    internal float BirthAlpha;
}
