namespace Antline.Tests.Levels;

/// <summary>
/// Where the obstacles of a running level can reach: each obstacle's trigger volumes sampled every
/// frame over a few of its cycles, as boxes on the table (x and z spans). Measured from the live
/// templates, so a template that grows or a swing that changes shows up here.
/// </summary>
internal sealed class LevelHazards
{
    /// <summary>Seconds sampled: longer than a spray's longest off-and-on cycle (2 × 4 s) and a swing's (2 + 2 s).</summary>
    public const float SampleSeconds = 9f;

    public sealed class Hazard
    {
        public required Obstacle Obstacle { get; init; }
        public float MinX = float.PositiveInfinity, MaxX = float.NegativeInfinity;
        public float MinZ = float.PositiveInfinity, MaxZ = float.NegativeInfinity;
        public bool Seen => MinX <= MaxX;

        public void Add(Vector3 min, Vector3 max)
        {
            // Only what comes down to the crowd's height matters.
            if (min.Y > 0.4f) return;
            MinX = MathF.Min(MinX, min.X); MaxX = MathF.Max(MaxX, max.X);
            MinZ = MathF.Min(MinZ, min.Z); MaxZ = MathF.Max(MaxZ, max.Z);
        }

        public override string ToString() => $"{Obstacle.obstacleType} x {MinX:0.##}..{MaxX:0.##} z {MinZ:0.##}..{MaxZ:0.##}";
    }

    public List<Hazard> Hazards { get; } = new();

    /// <summary>Samples the obstacles of the active level for <see cref="SampleSeconds"/> (the level need not be started).</summary>
    public static LevelHazards Sample(HeadlessHost host)
    {
        var result = new LevelHazards();
        foreach (var o in EngineObject.FindObjectsByType<Obstacle>())
            result.Hazards.Add(new Hazard { Obstacle = o });
        int frames = (int)MathF.Ceiling(SampleSeconds * 60f);
        for (int f = 0; f < frames; f++)
        {
            host.Step();
            foreach (var h in result.Hazards)
                foreach (var c in Volumes(h.Obstacle))
                    if (c.IsActiveAndEnabled && Bounds(c, out var min, out var max)) h.Add(min, max);
        }
        return result;
    }

    private static IEnumerable<Collider> Volumes(Obstacle o)
    {
        if (o.sprayCollider is not null) yield return o.sprayCollider;
        foreach (var c in o.GameObject.GetComponents<Collider>())
            if (c != o.sprayCollider) yield return c;
    }

    /// <summary>The world box around a trigger volume.</summary>
    public static bool Bounds(Collider c, out Vector3 min, out Vector3 max)
    {
        var m = c.Transform.LocalToWorldMatrix;
        min = new Vector3(float.PositiveInfinity);
        max = new Vector3(float.NegativeInfinity);
        switch (c)
        {
            case BoxCollider box:
                var h = box.Size * 0.5f;
                for (int i = 0; i < 8; i++)
                {
                    var corner = box.Center + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
                    var w = Vector3.Transform(corner, m);
                    min = Vector3.Min(min, w);
                    max = Vector3.Max(max, w);
                }
                return true;
            case SphereCollider sphere:
                var centre = Vector3.Transform(sphere.Center, m);
                var s = c.Transform.LossyScale;
                float r = sphere.Radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
                min = centre - new Vector3(r);
                max = centre + new Vector3(r);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// The widest stretch of x in [<paramref name="fromX"/>, <paramref name="toX"/>] that no hazard
    /// reaching into z [<paramref name="z0"/>, <paramref name="z1"/>] covers: its start and width.
    /// </summary>
    public (float X, float Width) WidestGap(float z0, float z1, float fromX, float toX)
    {
        var spans = Hazards.Where(h => h.Seen && h.MaxZ >= z0 && h.MinZ <= z1)
            .Select(h => (h.MinX, h.MaxX)).OrderBy(s => s.MinX).ToList();
        float best = 0f, bestX = fromX, x = fromX;
        foreach (var (a, b) in spans)
        {
            if (a > x && MathF.Min(a, toX) - x > best) { best = MathF.Min(a, toX) - x; bestX = x; }
            x = MathF.Max(x, b);
        }
        if (toX - x > best) { best = toX - x; bestX = x; }
        return (bestX, MathF.Max(0f, best));
    }
}
