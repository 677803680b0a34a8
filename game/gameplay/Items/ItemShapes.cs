using Engine;

namespace Antline;

/// <summary>
/// Convex low-poly solids the item templates need beyond the engine's primitives: a flat profile
/// extruded with a thickness per corner (blades, swatter heads), and a slice of a solid of
/// revolution (fruit segments, cookie and cheese wedges, lollipop swirls). Faces are flat-shaded,
/// wound outward, and may each carry their own colour (skin and cut faces).
/// </summary>
internal static class ItemShapes
{
    /// <summary>
    /// The convex <paramref name="profile"/> (local xy, in order around it) extruded along z,
    /// centred on z = 0, <paramref name="thickness"/>[i] thick at corner i (near 0: a sharp edge).
    /// </summary>
    public static Mesh Prism(string name, ReadOnlySpan<Vector2> profile, ReadOnlySpan<float> thickness, Color? color = null)
    {
        int n = profile.Length;
        if (n < 3 || thickness.Length != n) throw new ArgumentException("A prism needs three or more corners, each with a thickness.");
        var c = color ?? Color.White;
        var front = new Vector3[n];
        var back = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            float h = MathF.Max(thickness[i], 1e-4f) * 0.5f;
            front[i] = new Vector3(profile[i].X, profile[i].Y, h);
            back[i] = new Vector3(profile[i].X, profile[i].Y, -h);
        }
        var s = new Solid();
        s.Fan(front, c);
        s.Fan(back, c);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            s.Quad(front[i], front[j], back[j], back[i], c);
        }
        return s.Build(name, Matrix4x4.Identity);
    }

    /// <summary>
    /// The slice between <paramref name="from"/> and <paramref name="to"/> degrees (about +y,
    /// 0 = +x, 90 = +z) of the solid made by turning <paramref name="profile"/> (radius, height
    /// pairs from bottom to top) about the y axis. The outside takes <paramref name="skin"/>,
    /// the two cut faces <paramref name="cut"/>; a full turn has no cut faces.
    /// </summary>
    public static Mesh Slice(string name, ReadOnlySpan<Vector2> profile, float from, float to, Color skin, Color cut,
        int segments, Matrix4x4 place, float bottomSkinShade = 1f)
    {
        int k = profile.Length;
        bool full = to - from >= 359.99f;
        segments = Math.Max(1, segments);
        var rings = new Vector3[segments + 1][];
        for (int i = 0; i <= segments; i++)
        {
            float a = (from + (to - from) * i / segments) * EulerMath.Deg2Rad;
            float cos = MathF.Cos(a), sin = MathF.Sin(a);
            rings[i] = new Vector3[k];
            for (int j = 0; j < k; j++) rings[i][j] = new Vector3(profile[j].X * cos, profile[j].Y, profile[j].X * sin);
        }
        var bottom = new Vector3(0f, profile[0].Y, 0f);
        var top = new Vector3(0f, profile[k - 1].Y, 0f);
        var s = new Solid();
        var under = skin * bottomSkinShade;
        under.A = skin.A;
        for (int i = 0; i < segments; i++)
        {
            var r0 = rings[i];
            var r1 = rings[i + 1];
            if (profile[0].X > 0f) s.Tri(bottom, r0[0], r1[0], under);
            if (profile[k - 1].X > 0f) s.Tri(top, r1[k - 1], r0[k - 1], skin);
            for (int j = 0; j + 1 < k; j++) s.Quad(r0[j], r1[j], r1[j + 1], r0[j + 1], skin);
        }
        if (!full)
        {
            foreach (var ring in new[] { rings[0], rings[segments] })
            {
                var poly = new Vector3[k + 2];
                poly[0] = bottom;
                for (int j = 0; j < k; j++) poly[j + 1] = ring[j];
                poly[k + 1] = top;
                s.Fan(poly, cut);
            }
        }
        return s.Build(name, place);
    }

    /// <summary>Triangles with a colour each, turned outward from the centre of their corners; convex solids only.</summary>
    private sealed class Solid
    {
        private readonly List<(Vector3 A, Vector3 B, Vector3 C, Color Color)> _tris = new();

        public void Tri(Vector3 a, Vector3 b, Vector3 c, Color color) => _tris.Add((a, b, c, color));

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
        {
            Tri(a, b, c, color);
            Tri(a, c, d, color);
        }

        public void Fan(ReadOnlySpan<Vector3> poly, Color color)
        {
            for (int i = 1; i + 1 < poly.Length; i++) Tri(poly[0], poly[i], poly[i + 1], color);
        }

        public Mesh Build(string name, Matrix4x4 place)
        {
            var centre = Vector3.Zero;
            foreach (var t in _tris) centre += t.A + t.B + t.C;
            centre /= _tris.Count * 3;
            int n = _tris.Count * 3;
            var v = new List<Vector3>(n);
            var normals = new List<Vector3>(n);
            var colors = new List<Color>(n);
            var idx = new List<int>(n);
            bool mirrored = place.GetDeterminant() < 0f;
            foreach (var (a0, b0, c0, color) in _tris)
            {
                var (a, b, c) = (a0, b0, c0);
                var face = Vector3.Cross(b - a, c - a);
                if (face.LengthSquared() < 1e-14f) continue; // a corner on the axis makes a sliver of nothing
                if (Vector3.Dot(face, (a + b + c) / 3f - centre) < 0f) (b, c) = (c, b);
                var wa = Vector3.Transform(a, place);
                var wb = Vector3.Transform(b, place);
                var wc = Vector3.Transform(c, place);
                // A mirroring placement turns the winding inside out.
                if (mirrored) (wb, wc) = (wc, wb);
                var normal = Vector3.Normalize(Vector3.Cross(wb - wa, wc - wa));
                int i0 = v.Count;
                v.AddRange([wa, wb, wc]);
                normals.AddRange([normal, normal, normal]);
                colors.AddRange([color, color, color]);
                idx.AddRange([i0, i0 + 1, i0 + 2]);
            }
            return new Mesh(name, v.ToArray(), normals.ToArray(), idx.ToArray(), colors: colors.ToArray());
        }
    }
}
