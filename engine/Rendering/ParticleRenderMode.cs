namespace Engine;

/// <summary>How particles are drawn.</summary>
public enum ParticleRenderMode
{
    /// <summary>Small lit tumbling cubes.</summary>
    Cube,
    /// <summary>Soft round dots facing the camera.</summary>
    Billboard,
}
