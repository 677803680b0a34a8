namespace Engine.Tweens;

/// <summary>How a rotation tween gets from its start to its end angles.</summary>
public enum RotateMode : byte
{
    /// <summary>The shortest way between the two orientations.</summary>
    Shortest,

    /// <summary>Through the angles as written, so that 360° is a full turn (and more than one turn is possible).</summary>
    BeyondFullTurn,
}
