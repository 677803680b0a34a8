namespace Engine;

/// <summary>World shape of a volume: a sphere (Center, Radius) or an oriented box (Center, Half along the axes).</summary>
internal struct WorldShape
{
    public Vector3 Center;
    public float Radius;
    public Vector3 Half;
    public ColliderShape Kind;
    public Vector3 AxisX, AxisY, AxisZ;
}
