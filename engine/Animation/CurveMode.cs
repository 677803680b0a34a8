namespace Engine.Animation;

/// <summary>Whether a curve's values replace the rest pose or are applied on top of it.</summary>
public enum CurveMode
{
    /// <summary>The value is the local position, rotation (Euler degrees) or scale.</summary>
    Absolute,
    /// <summary>Position adds to the rest position, rotation follows the rest rotation, scale multiplies the rest scale.</summary>
    Relative,
}
