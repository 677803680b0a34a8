namespace Antline.Autoplay;

/// <summary>An axis-aligned rectangle on the table (x across the track, z along it); empty when min exceeds max.</summary>
public readonly record struct Area(float MinX, float MaxX, float MinZ, float MaxZ)
{
    public static readonly Area Empty = new(float.PositiveInfinity, float.NegativeInfinity, float.PositiveInfinity, float.NegativeInfinity);

    public bool IsEmpty => MinX > MaxX || MinZ > MaxZ;

    public float Width => IsEmpty ? 0f : MaxX - MinX;

    public float Depth => IsEmpty ? 0f : MaxZ - MinZ;

    public static Area Around(float x, float z, float halfX, float halfZ) => new(x - halfX, x + halfX, z - halfZ, z + halfZ);

    public Area Union(Area o)
    {
        if (IsEmpty) return o;
        if (o.IsEmpty) return this;
        return new Area(MathF.Min(MinX, o.MinX), MathF.Max(MaxX, o.MaxX), MathF.Min(MinZ, o.MinZ), MathF.Max(MaxZ, o.MaxZ));
    }

    public Area Include(float x, float z) => Union(new Area(x, x, z, z));

    public Area Inflate(float by) => IsEmpty ? this : new Area(MinX - by, MaxX + by, MinZ - by, MaxZ + by);

    public bool Overlaps(Area o) => !IsEmpty && !o.IsEmpty && MinX <= o.MaxX && o.MinX <= MaxX && MinZ <= o.MaxZ && o.MinZ <= MaxZ;

    public bool Contains(float x, float z) => x >= MinX && x <= MaxX && z >= MinZ && z <= MaxZ;

    /// <summary>Length of the overlap of this rectangle's x-range with [<paramref name="from"/>, <paramref name="to"/>].</summary>
    public float OverlapX(float from, float to) => IsEmpty ? 0f : MathF.Max(0f, MathF.Min(MaxX, to) - MathF.Max(MinX, from));

    /// <summary>
    /// The part of an oriented box that reaches down to <paramref name="maxY"/> or lower, seen from
    /// above: the bounds of its corners below that height and of the points where its edges cross it.
    /// Corners are indexed by bits (1: +x, 2: +y, 4: +z of the box's own axes).
    /// </summary>
    public static Area LowPart(ReadOnlySpan<Vector3> corners, float maxY)
    {
        var a = Empty;
        for (int i = 0; i < 8; i++)
            if (corners[i].Y <= maxY) a = a.Include(corners[i].X, corners[i].Z);
        for (int i = 0; i < 8; i++)
        {
            for (int bit = 1; bit < 8; bit <<= 1)
            {
                if ((i & bit) != 0) continue;
                var p = corners[i];
                var q = corners[i | bit];
                if ((p.Y <= maxY) == (q.Y <= maxY)) continue;
                float t = (maxY - p.Y) / (q.Y - p.Y);
                var c = Vector3.Lerp(p, q, t);
                a = a.Include(c.X, c.Z);
            }
        }
        return a;
    }

    /// <summary>The eight corners of a box collider's volume for an object placed at <paramref name="position"/> with <paramref name="rotation"/> and <paramref name="scale"/>.</summary>
    public static void BoxCorners(Vector3 center, Vector3 size, Vector3 position, Quaternion rotation, Vector3 scale, Span<Vector3> corners)
    {
        var half = Vector3.Abs(size) * 0.5f;
        for (int i = 0; i < 8; i++)
        {
            var local = center + new Vector3((i & 1) != 0 ? half.X : -half.X, (i & 2) != 0 ? half.Y : -half.Y, (i & 4) != 0 ? half.Z : -half.Z);
            corners[i] = position + Vector3.Transform(local * scale, rotation);
        }
    }
}
