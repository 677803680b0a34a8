using Engine;

namespace Antline;

/// <summary>
/// Convex low-poly solids the item templates need beyond the engine's primitives: a flat profile
/// extruded with a thickness per corner (blades, handles), and a pie wedge (food slices). Faces
/// are flat-shaded and wound outward.
/// </summary>
internal static class ItemShapes
{
    /// <summary>
    /// The convex <paramref name="profile"/> (local xy, in order around it) extruded along z,
    /// centred on z = 0, <paramref name="thickness"/>[i] thick at corner i (0 makes a sharp edge).
    /// </summary>
    public static Mesh Prism(string name, ReadOnlySpan<Vector2> profile, ReadOnlySpan<float> thickness)
    {
        int n = profile.Length;
        if (n < 3 || thickness.Length != n) throw new ArgumentException("A prism needs three or more corners, each with a thickness.");
        var points = new Vector3[n * 2];
        for (int i = 0; i < n; i++)
        {
            float h = MathF.Max(thickness[i], 1e-4f) * 0.5f;
            points[i] = new Vector3(profile[i].X, profile[i].Y, h);
            points[n + i] = new Vector3(profile[i].X, profile[i].Y, -h);
        }
        var tris = new List<int>();
        for (int i = 1; i + 1 < n; i++)
        {
            tris.AddRange([0, i, i + 1]);
            tris.AddRange([n, n + i + 1, n + i]);
        }
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            tris.AddRange([i, j, n + j]);
            tris.AddRange([i, n + j, n + i]);
        }
        return Solid(name, points, tris);
    }

    /// <summary>A pie wedge standing on y = 0, <paramref name="height"/> tall, from angle <paramref name="from"/> to <paramref name="to"/> (degrees about +y, 0 = +x).</summary>
    public static Mesh Wedge(string name, float radius, float height, float from, float to, int segments = 6)
    {
        var points = new List<Vector3> { Vector3.Zero, new(0f, height, 0f) };
        for (int i = 0; i <= segments; i++)
        {
            float a = (from + (to - from) * i / segments) * EulerMath.Deg2Rad;
            var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * radius;
            points.Add(dir);
            points.Add(dir + new Vector3(0f, height, 0f));
        }
        var tris = new List<int>();
        for (int i = 0; i < segments; i++)
        {
            int b0 = 2 + i * 2, t0 = b0 + 1, b1 = b0 + 2, t1 = b0 + 3;
            tris.AddRange([0, b0, b1]);       // bottom
            tris.AddRange([1, t1, t0]);       // top
            tris.AddRange([b0, t0, t1]);      // rind
            tris.AddRange([b0, t1, b1]);
        }
        int firstB = 2, firstT = 3, lastB = 2 + segments * 2, lastT = lastB + 1;
        tris.AddRange([0, 1, firstT]);        // the two cut faces
        tris.AddRange([0, firstT, firstB]);
        tris.AddRange([0, lastT, 1]);
        tris.AddRange([0, lastB, lastT]);
        return Solid(name, points.ToArray(), tris);
    }

    // Turns every triangle to face away from the solid's centre, then gives each its own face normal.
    private static Mesh Solid(string name, Vector3[] points, List<int> tris)
    {
        var centre = Vector3.Zero;
        foreach (var p in points) centre += p;
        centre /= points.Length;
        var idx = tris.ToArray();
        for (int t = 0; t < idx.Length; t += 3)
        {
            var a = points[idx[t]];
            var face = Vector3.Cross(points[idx[t + 1]] - a, points[idx[t + 2]] - a);
            var mid = (a + points[idx[t + 1]] + points[idx[t + 2]]) / 3f;
            if (Vector3.Dot(face, mid - centre) < 0f) (idx[t + 1], idx[t + 2]) = (idx[t + 2], idx[t + 1]);
        }
        var normals = new Vector3[points.Length];
        Array.Fill(normals, Vector3.UnitY);
        return MeshGen.Faceted(new Mesh(name, points, normals, idx));
    }
}
