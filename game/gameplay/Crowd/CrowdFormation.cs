namespace Antline;

/// <summary>
/// The area the crowd fills behind its leader. Every ant pulls toward the leader's own position,
/// so without a spread the whole crowd would be drawn on one spot: each ant keeps a fixed place
/// in a unit disc, and the formation maps that place to a world offset that grows with the
/// crowd, wide first (up to the track's width), then long.
/// </summary>
internal sealed class CrowdFormation
{
    // Room per ant on the table, and the limits of the spread.
    private const float Spacing = 0.3f;
    private const float MinHalfWidth = 0.18f;
    private const float MaxHalfWidth = 1.35f;
    private const float Behind = 0.3f;

    /// <summary>Half-width (x) and half-depth (z) of the ellipse the ants fill.</summary>
    public float HalfWidth { get; private set; } = MinHalfWidth;
    public float HalfDepth { get; private set; } = MinHalfWidth;

    // The crowd's own source, so that places are the same in every run of a level and the run's
    // shared source keeps to the draws the obstacles make.
    private readonly Random _random = new(7919);

    /// <summary>Bumped when the size changes, so ants only recompute their place then.</summary>
    public int Version { get; private set; }

    public void Resize(int count)
    {
        float area = MathF.Max(count, 1) * Spacing * Spacing;
        float a = Math.Clamp(MathF.Sqrt(area / MathF.PI), MinHalfWidth, MaxHalfWidth);
        float b = MathF.Max(a, area / (MathF.PI * a));
        if (a == HalfWidth && b == HalfDepth) return;
        HalfWidth = a;
        HalfDepth = b;
        Version++;
    }

    /// <summary>A new ant's place: a point spread evenly over the unit disc.</summary>
    public Vector2 NextSlot()
    {
        float angle = _random.NextSingle() * MathF.Tau, radius = MathF.Sqrt(_random.NextSingle());
        var (sin, cos) = MathF.SinCos(angle);
        return new Vector2(cos * radius, sin * radius);
    }

    /// <summary>The world offset from the leader of the place <paramref name="slot"/> (a point in the unit disc).</summary>
    public Vector3 Offset(Vector2 slot) => new(slot.X * HalfWidth, 0f, slot.Y * HalfDepth - HalfDepth - Behind);
}
