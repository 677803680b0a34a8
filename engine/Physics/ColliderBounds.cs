namespace Engine;

/// <summary>World bounds and layer of a volume: all the broad phase reads, packed in 32 bytes.</summary>
internal struct ColliderBounds
{
    public Vector3 Min;
    public int Layer;
    public Vector3 Max;
    /// <summary>Registered, with a finite shape.</summary>
    public bool Live;
}
