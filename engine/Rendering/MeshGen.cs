/*
 * Computes primitive shapes from formulas, and derives new meshes from existing ones. A shape
 * method feeds positions, normals and texture coordinates to a private Builder, joins the returned
 * indices with Tri or Quad, and finishes with Build. Corner order does not matter there, because
 * Tri turns a triangle to agree with its vertices' normals; those normals must therefore point
 * outward. Sphere and Capsule share AddLatLong, Cylinder and Cone share AddDisc. Merge, Faceted
 * and Tinted work on finished meshes without the Builder, so Merge and Faceted depend on the
 * winding already in their sources.
 */
namespace Engine;

/// <summary>
/// Low-poly primitives generated in code, centred on the origin (round shapes stand along +y),
/// and merging of several meshes into one. Every triangle is wound outward.
/// </summary>
public static class MeshGen
{
    /// <summary>A box with flat faces (24 vertices, 12 triangles).</summary>
    public static Mesh Box(Vector3 size, string name = "Box")
    {
        var b = new Builder();
        var h = size * 0.5f;
        Span<Vector3> normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        // Each face gets four vertices of its own, since a corner shared by three faces could hold
        // only one normal and the edges would shade round.
        foreach (var n in normals)
        {
            // u must not be parallel to n or the cross product below would be zero, so the y faces
            // take x and the others take y.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            // The product is per component, so it picks the half extent along n: for size (2, 4,
            // 6) and n = −y, c is (0, −2, 0).
            var c = n * h;
            var hu = u * h;
            var hv = v * h;
            int i0 = b.Add(c - hu - hv, n, new Vector2(0, 0));
            b.Add(c + hu - hv, n, new Vector2(1, 0));
            b.Add(c + hu + hv, n, new Vector2(1, 1));
            b.Add(c - hu + hv, n, new Vector2(0, 1));
            b.Quad(i0, i0 + 1, i0 + 2, i0 + 3);
        }
        return b.Build(name);
    }

    public static Mesh Box(float x, float y, float z, string name = "Box") => Box(new Vector3(x, y, z), name);

    /// <summary>A latitude-longitude sphere with smooth normals.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 12, int rings = 8, string name = "Sphere")
    {
        // Fewer than 3 segments or 2 rings would enclose no volume, so smaller requests are raised
        // instead of rejected.
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var b = new Builder();
        // Equal lifts mean no split at the equator. The defaults give 9 rings of 13 vertices, 117
        // in all.
        AddLatLong(b, radius, segments, rings, 0f, 0f);
        return b.Build(name);
    }

    /// <summary>A subdivided icosahedron: even triangles, fewest for a round look (20 × 4^n faces).</summary>
    public static Mesh IcoSphere(float radius = 0.5f, int subdivisions = 1, string name = "IcoSphere")
    {
        // The golden ratio, about 1.618: with it the twelve points below are equally far from
        // their neighbours, so the twenty faces are equilateral.
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        var pts = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        // Brought to length 1 so that each point doubles as its own normal; the radius is applied
        // only when the vertices are added.
        for (int i = 0; i < pts.Count; i++) pts[i] = Vector3.Normalize(pts[i]);
        var faces = new List<(int, int, int)>
        {
            (0, 11, 5), (0, 5, 1), (0, 1, 7), (0, 7, 10), (0, 10, 11),
            (1, 5, 9), (5, 11, 4), (11, 10, 2), (10, 7, 6), (7, 1, 8),
            (3, 9, 4), (3, 4, 2), (3, 2, 6), (3, 6, 8), (3, 8, 9),
            (4, 9, 5), (2, 4, 11), (6, 2, 10), (8, 6, 7), (9, 8, 1),
        };
        // Clamped because faces grow fourfold per pass: 1 pass gives 80 faces and 42 vertices, 5
        // passes already give 20480 faces and 10242 vertices.
        for (int s = 0; s < Math.Clamp(subdivisions, 0, 5); s++)
        {
            var mids = new Dictionary<(int, int), int>();
            int Mid(int a, int c)
            {
                // Neighbouring triangles walk their common edge in opposite directions, so the key
                // is sorted: (5, 0) and (0, 5) find the same midpoint. Otherwise each edge would
                // get two vertices.
                var key = a < c ? (a, c) : (c, a);
                if (!mids.TryGetValue(key, out int m))
                {
                    m = pts.Count;
                    // The midpoint of a chord lies inside the sphere; normalising pushes it out to
                    // the surface, which is what makes the shape rounder. Appending leaves earlier
                    // indices valid.
                    pts.Add(Vector3.Normalize(pts[a] + pts[c]));
                    mids[key] = m;
                }
                return m;
            }
            var next = new List<(int, int, int)>(faces.Count * 4);
            foreach (var (a, c, d) in faces)
            {
                // The corners are a, c and d, so ab lies between a and c, bc between c and d, and
                // ca between d and a.
                int ab = Mid(a, c), bc = Mid(c, d), ca = Mid(d, a);
                // Three corner triangles and the middle one, all keeping the parent's winding.
                next.Add((a, ab, ca)); next.Add((c, bc, ab)); next.Add((d, ca, bc)); next.Add((ab, bc, ca));
            }
            faces = next;
        }
        var b = new Builder();
        // Longitude and latitude become texture coordinates: atan2 spans one full turn and asin
        // half a turn, so both land in 0..1, and a point on +x gets (0.5, 0.5).
        foreach (var p in pts) b.Add(p * radius, p, new Vector2(0.5f + MathF.Atan2(p.Z, p.X) / MathF.Tau, 0.5f + MathF.Asin(p.Y) / MathF.PI));
        foreach (var (a, c, d) in faces) b.Tri(a, c, d);
        return b.Build(name);
    }

    /// <summary>The roundest shape of fewest vertices (6 vertices, 8 triangles): far-away blobs.</summary>
    public static Mesh Octahedron(float radius = 0.5f, string name = "Octahedron")
    {
        var b = new Builder();
        // The order matters to the loops below: indices 0 and 1 are the x pair, 2 and 3 the y
        // pair, 4 and 5 the z pair.
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var a in axes) b.Add(a * radius, a, new Vector2(0.5f + a.X * 0.5f, 0.5f + a.Y * 0.5f));
        // One end from each pair makes a face, 2 × 2 × 2 = 8. Half of these arrive wound inward
        // and are turned by Tri.
        for (int x = 0; x < 2; x++)
            for (int y = 2; y < 4; y++)
                for (int z = 4; z < 6; z++) b.Tri(x, y, z);
        return b.Build(name);
    }

    /// <summary>A capsule standing along +y; <paramref name="height"/> includes both round ends.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 10, int rings = 6, string name = "Capsule")
    {
        segments = Math.Max(3, segments);
        // Odd counts are rounded up, 5 to 6, so that ring rings / 2 lies exactly on the equator,
        // where AddLatLong splits the sphere.
        rings = Math.Max(2, rings + (rings & 1));
        // Half the length of the straight part: height 2 and radius 0.5 give 0.5. When height is
        // at most twice the radius this is 0, and the result is a plain sphere of that radius,
        // taller than asked if height is smaller.
        float half = MathF.Max(0f, height * 0.5f - radius);
        var b = new Builder();
        AddLatLong(b, radius, segments, rings, half, -half);
        return b.Build(name);
    }

    /// <summary>A cylinder standing along +y with flat caps.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 12, bool caps = true, string name = "Cylinder")
    {
        segments = Math.Max(3, segments);
        var b = new Builder();
        float h = height * 0.5f;
        // Runs one step past the last segment: the closing column repeats the first position but
        // has u = 1 instead of 0, so a texture wraps without running backwards.
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var n = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            b.Add(n * radius + new Vector3(0, -h, 0), n, new Vector2(i / (float)segments, 0));
            b.Add(n * radius + new Vector3(0, h, 0), n, new Vector2(i / (float)segments, 1));
        }
        for (int i = 0; i < segments; i++)
        {
            // Columns are stored as bottom, top pairs, so column i starts at 2i and the next one
            // at 2i + 2.
            int k = i * 2;
            b.Quad(k, k + 2, k + 3, k + 1);
        }
        if (caps)
        {
            // The caps bring their own rim vertices, because their normals are vertical while the
            // side's are horizontal; this keeps the rim sharp.
            AddDisc(b, radius, h, segments, up: true);
            AddDisc(b, radius, -h, segments, up: false);
        }
        return b.Build(name);
    }

    /// <summary>A cone standing along +y: base at −height/2, tip at +height/2.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 12, string name = "Cone")
    {
        segments = Math.Max(3, segments);
        var b = new Builder();
        float h = height * 0.5f;
        // The y part of a side normal before normalising. The slanted edge runs (−radius, height),
        // and its dot product with (1, radius / height) is 0. The floor on height avoids dividing
        // by zero for a flat cone.
        float slope = radius / MathF.Max(height, 1e-6f);
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments, am = (a0 + a1) * 0.5f;
            var n0 = Vector3.Normalize(new Vector3(MathF.Cos(a0), slope, MathF.Sin(a0)));
            var n1 = Vector3.Normalize(new Vector3(MathF.Cos(a1), slope, MathF.Sin(a1)));
            var nm = Vector3.Normalize(new Vector3(MathF.Cos(am), slope, MathF.Sin(am)));
            int v0 = b.Add(new Vector3(MathF.Cos(a0) * radius, -h, MathF.Sin(a0) * radius), n0, new Vector2(i / (float)segments, 0));
            int v1 = b.Add(new Vector3(MathF.Cos(a1) * radius, -h, MathF.Sin(a1) * radius), n1, new Vector2((i + 1) / (float)segments, 0));
            // Every segment has its own tip vertex with the normal of its middle angle, as no
            // single normal would suit all sides.
            int tip = b.Add(new Vector3(0, h, 0), nm, new Vector2((i + 0.5f) / segments, 1));
            b.Tri(v0, tip, v1);
        }
        AddDisc(b, radius, -h, segments, up: false);
        return b.Build(name);
    }

    /// <summary>A flat rectangle in the xz plane facing +y.</summary>
    public static Mesh Plane(float width = 1f, float depth = 1f, int divisionsX = 1, int divisionsZ = 1, string name = "Plane")
    {
        divisionsX = Math.Max(1, divisionsX);
        divisionsZ = Math.Max(1, divisionsZ);
        var b = new Builder();
        for (int z = 0; z <= divisionsZ; z++)
            for (int x = 0; x <= divisionsX; x++)
            {
                float u = x / (float)divisionsX, v = z / (float)divisionsZ;
                b.Add(new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v));
            }
        // Vertices per row, one more than the cells. With divisionsX = 2 the row is 3, and cell
        // (1, 1) uses vertices 4, 5, 8 and 7.
        int row = divisionsX + 1;
        for (int z = 0; z < divisionsZ; z++)
            for (int x = 0; x < divisionsX; x++)
            {
                int i = z * row + x;
                b.Quad(i, i + 1, i + row + 1, i + row);
            }
        return b.Build(name);
    }

    /// <summary>A rectangle in the xy plane facing −z (towards a camera looking along +z): billboards.</summary>
    public static Mesh Quad(float width = 1f, float height = 1f, string name = "Quad")
    {
        var b = new Builder();
        var n = -Vector3.UnitZ;
        int i0 = b.Add(new Vector3(-width / 2, -height / 2, 0), n, new Vector2(0, 0));
        b.Add(new Vector3(width / 2, -height / 2, 0), n, new Vector2(1, 0));
        b.Add(new Vector3(width / 2, height / 2, 0), n, new Vector2(1, 1));
        b.Add(new Vector3(-width / 2, height / 2, 0), n, new Vector2(0, 1));
        // This corner order faces +z by itself; Tri swaps it to follow n.
        b.Quad(i0, i0 + 1, i0 + 2, i0 + 3);
        return b.Build(name);
    }

    /// <summary>A ring lying in the xz plane: <paramref name="radius"/> to the tube's centre, <paramref name="tube"/> its radius.</summary>
    public static Mesh Torus(float radius = 0.5f, float tube = 0.15f, int segments = 16, int sides = 8, string name = "Torus")
    {
        segments = Math.Max(3, segments);
        sides = Math.Max(3, sides);
        var b = new Builder();
        // Both loops include their end value, so the seams around the ring and around the tube
        // have doubled vertices with texture coordinates 0 and 1.
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            for (int j = 0; j <= sides; j++)
            {
                float s = j * MathF.Tau / sides;
                // Goes round the tube's cross-section: s = 0 points away from the ring's axis, a
                // quarter turn points up. It is a unit vector, so scaling by tube gives the offset
                // from the tube's centre.
                var n = dir * MathF.Cos(s) + Vector3.UnitY * MathF.Sin(s);
                b.Add(dir * radius + n * tube, n, new Vector2(i / (float)segments, j / (float)sides));
            }
        }
        int stride = sides + 1;
        for (int i = 0; i < segments; i++)
            for (int j = 0; j < sides; j++)
            {
                int k = i * stride + j;
                b.Quad(k, k + 1, k + stride + 1, k + stride);
            }
        return b.Build(name);
    }

    /// <summary>One part of a merged mesh: a mesh, where it sits, and an optional colour baked into its vertices.</summary>
    public readonly record struct Part(Mesh Mesh, Matrix4x4 Transform, Color? Tint = null)
    {
        public Part(Mesh mesh) : this(mesh, Matrix4x4.Identity) { }

        /// <summary>A part placed by position, rotation and scale.</summary>
        public static Part At(Mesh mesh, Vector3 position, Quaternion rotation, Vector3 scale, Color? tint = null)
            => new(mesh, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), tint);

        /// <summary>
        /// Moves the part only; its rotation and scale stay as in the mesh.
        /// </summary>
        public static Part At(Mesh mesh, Vector3 position, Color? tint = null)
            => new(mesh, Matrix4x4.CreateTranslation(position), tint);
    }

    /// <summary>
    /// Merges parts into one mesh (one draw). Each part's vertices are carried by its transform;
    /// vertex colours are kept and multiplied by the part's tint, white where neither is given.
    /// </summary>
    public static Mesh Merge(string name, params ReadOnlySpan<Part> parts)
    {
        // A first pass sizes the arrays and rejects a null mesh, as in a default Part, before
        // anything is built.
        int vCount = 0, iCount = 0;
        bool colors = false, uvs = false;
        foreach (var p in parts)
        {
            ArgumentNullException.ThrowIfNull(p.Mesh);
            vCount += p.Mesh.VertexCount;
            iCount += p.Mesh.Indices.Length;
            // One coloured or tinted part is enough to give the whole result a colour array, and
            // likewise for texture coordinates; parts lacking them are filled with white or zero.
            colors |= p.Tint.HasValue || p.Mesh.Colors is not null;
            uvs |= p.Mesh.Uvs is not null;
        }
        var v = new Vector3[vCount];
        var n = new Vector3[vCount];
        var c = colors ? new Color[vCount] : null;
        var uv = uvs ? new Vector2[vCount] : null;
        var idx = new int[iCount];
        int vo = 0, io = 0;
        foreach (var p in parts)
        {
            var m = p.Mesh;
            var t = p.Transform;
            Matrix4x4.Invert(t, out var inv);
            // Normals need the inverse transpose to stay perpendicular under uneven scale. Scaling
            // x by 2 turns the tangent (1, −1, 0) into (2, −1, 0), and the normal (1, 1, 0) into
            // (0.5, 1, 0), whose dot product is still 0.
            var normalMatrix = Matrix4x4.Transpose(inv);
            bool mirrored = t.GetDeterminant() < 0f;
            for (int i = 0; i < m.VertexCount; i++)
            {
                v[vo + i] = Vector3.Transform(m.Vertices[i], t);
                var nn = Vector3.TransformNormal(m.Normals[i], normalMatrix);
                float len = nn.Length();
                // Scale changes the length, so it is restored here. A transform that cannot be
                // inverted, such as one with a zero scale, yields NaN; the comparison is then
                // false and the normal becomes +y.
                n[vo + i] = len > 1e-12f ? nn / len : Vector3.UnitY;
                if (c is not null) c[vo + i] = (m.Colors?[i] ?? Color.White) * (p.Tint ?? Color.White);
                if (uv is not null) uv[vo + i] = m.Uvs?[i] ?? Vector2.Zero;
            }
            var src = m.Indices;
            for (int i = 0; i + 2 < src.Length; i += 3)
            {
                // Indices are shifted past the vertices of earlier parts: when a box of 24
                // vertices comes first, index 0 of the second part becomes 24.
                idx[io + i] = src[i] + vo;
                // A mirroring transform turns the winding inside out; swap two corners to keep it outward.
                idx[io + i + 1] = (mirrored ? src[i + 2] : src[i + 1]) + vo;
                idx[io + i + 2] = (mirrored ? src[i + 1] : src[i + 2]) + vo;
            }
            vo += m.VertexCount;
            io += src.Length;
        }
        return new Mesh(name, v, n, idx, uv, c);
    }

    /// <summary>A copy where every triangle has its own three vertices and its face normal: the faceted low-poly look.</summary>
    public static Mesh Faceted(Mesh source, string? name = null)
    {
        var src = source.Indices;
        // One vertex per index rather than per source vertex: an octahedron goes from 6 vertices
        // to 24.
        var v = new Vector3[src.Length];
        var n = new Vector3[src.Length];
        var c = source.Colors is null ? null : new Color[src.Length];
        var uv = source.Uvs is null ? null : new Vector2[src.Length];
        var idx = new int[src.Length];
        for (int t = 0; t + 2 < src.Length; t += 3)
        {
            var a = source.Vertices[src[t]];
            // The direction follows the source's winding, not its normals, so a triangle wound
            // inward gets a normal pointing inward.
            var face = Vector3.Cross(source.Vertices[src[t + 1]] - a, source.Vertices[src[t + 2]] - a);
            float len = face.Length();
            // A triangle without area has no direction, so +y stands in rather than a division by
            // zero.
            face = len > 1e-12f ? face / len : Vector3.UnitY;
            for (int k = 0; k < 3; k++)
            {
                int s = src[t + k];
                v[t + k] = source.Vertices[s];
                n[t + k] = face;
                if (c is not null) c[t + k] = source.Colors![s];
                if (uv is not null) uv[t + k] = source.Uvs![s];
                idx[t + k] = t + k;
            }
        }
        return new Mesh(name ?? source.Name, v, n, idx, uv, c);
    }

    /// <summary>A copy with every vertex colour set to <paramref name="color"/>.</summary>
    public static Mesh Tinted(Mesh source, Color color, string? name = null)
    {
        var copy = source.Clone(name);
        // A new array replaces any colours the source had; they are not multiplied as in Merge.
        var c = new Color[copy.VertexCount];
        Array.Fill(c, color);
        copy.Colors = c;
        return copy;
    }

    // ---- shared pieces ------------------------------------------------------------------------

    /// <summary>
    /// Latitude-longitude rings; the upper half is lifted by <paramref name="top"/> and the lower
    /// half by <paramref name="bottom"/> (a capsule), with the middle band joining them.
    /// </summary>
    private static void AddLatLong(Builder b, float radius, int segments, int rings, float top, float bottom)
    {
        // The split relies on an even ring count, which Capsule ensures. Without it there is one
        // ring per step and no lift.
        bool split = top != bottom;
        var ringStarts = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            float theta = r * MathF.PI / rings;
            float y = MathF.Cos(theta), s = MathF.Sin(theta);
            // A capsule repeats the equator ring so the straight band gets its own vertices.
            int copies = split && r == rings / 2 ? 2 : 1;
            for (int k = 0; k < copies; k++)
            {
                // The first equator copy goes up with the upper half and the second down with the
                // lower, so the quads between them form the straight wall.
                float lift = !split ? 0f : (r < rings / 2 || (r == rings / 2 && k == 0)) ? top : bottom;
                // Taken before the ring's vertices are added, so it is the index of its first one;
                // the repeated equator makes multiplying by r unusable.
                ringStarts.Add(b.Count);
                for (int i = 0; i <= segments; i++)
                {
                    float a = i * MathF.Tau / segments;
                    var n = new Vector3(s * MathF.Cos(a), y, s * MathF.Sin(a));
                    b.Add(n * radius + new Vector3(0, lift, 0), n, new Vector2(i / (float)segments, 1f - r / (float)rings));
                }
            }
        }
        for (int r = 0; r + 1 < ringStarts.Count; r++)
        {
            int a = ringStarts[r], c = ringStarts[r + 1];
            for (int i = 0; i < segments; i++)
                b.Quad(a + i, a + i + 1, c + i + 1, c + i);
        }
    }

    /// <summary>
    /// Adds a fan of triangles round a centre vertex. The flag sets only the normal, and Tri winds
    /// the triangles to match it.
    /// </summary>
    private static void AddDisc(Builder b, float radius, float y, int segments, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int centre = b.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        int start = b.Count;
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            b.Add(new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius), n, new Vector2(0.5f + MathF.Cos(a) * 0.5f, 0.5f + MathF.Sin(a) * 0.5f));
        }
        for (int i = 0; i < segments; i++) b.Tri(centre, start + i, start + i + 1);
    }

    /// <summary>Collects vertices and triangles; each triangle is turned to face along its vertices' normals.</summary>
    private sealed class Builder
    {
        /// <summary>
        /// The three vertex lists grow together in Add, so one index is valid in all of them.
        /// </summary>
        private readonly List<Vector3> _v = new();
        private readonly List<Vector3> _n = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _i = new();

        public int Count => _v.Count;

        public int Add(Vector3 position, Vector3 normal, Vector2 uv)
        {
            _v.Add(position);
            _n.Add(normal);
            _uv.Add(uv);
            return _v.Count - 1;
        }

        /// <summary>
        /// The three vertices must have been added already, since their positions and normals are
        /// read here.
        /// </summary>
        public void Tri(int a, int b, int c)
        {
            var face = Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
            // Triangles that collapse at a pole add nothing but slivers.
            if (face.LengthSquared() < 1e-14f) return;
            var expected = _n[a] + _n[b] + _n[c];
            // A negative dot product means the face looks against its summed normals; swapping two
            // corners reverses it.
            if (Vector3.Dot(face, expected) < 0f) (b, c) = (c, b);
            _i.Add(a); _i.Add(b); _i.Add(c);
        }

        /// <summary>
        /// Corners must go round the outline, as the cut runs from a to c. At a sphere's top a and
        /// b coincide, so the first triangle is dropped and the second still closes the surface.
        /// </summary>
        public void Quad(int a, int b, int c, int d)
        {
            Tri(a, b, c);
            Tri(a, c, d);
        }

        /// <summary>
        /// Copies the lists into arrays and passes no vertex colours.
        /// </summary>
        public Mesh Build(string name) => new(name, _v.ToArray(), _n.ToArray(), _i.ToArray(), _uv.ToArray());
    }
}
