namespace Engine.Tweens;

/// <summary>What only rotations, shakes and jumps need.</summary>
internal struct TweenExtra
{
    public Quaternion StartRotation, EndRotation;
    public Vector3 Strength;
    public float Randomness;
    public int Vibrato;
    public float JumpPower;
    public int Jumps;
    public Vector3[]? Path; // shake waypoints, pooled
    public int PathLength;
}
