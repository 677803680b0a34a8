/*
 * Checks the generated primitives and the operations that combine or rework them, mostly by
 * geometry rather than by stored vertex lists. Make turns a shape name into a mesh for the theory,
 * and AssertClosedAndConsistent tests its topology before the theory looks at winding and normals.
 * The remaining tests cover sizes, flat shapes, merging, faceting and the checks in the Mesh
 * constructor. Throughout, a triangle a, b, c faces along the cross product of b - a and c - a.
 */
namespace Engine.Tests.Rendering;

public class MeshGenTests
{
    /// <summary>
    /// Only solids belong here. Plane and Quad have open borders, so their outer edges would have
    /// no partner; they are tested separately. A name added here also needs a case in Make, which
    /// throws for unknown names.
    /// </summary>
    public static TheoryData<string> Closed => new() { "box", "sphere", "ico", "octahedron", "capsule", "cylinder", "cone", "torus" };

    private static Mesh Make(string kind) => kind switch
    {
        "box" => MeshGen.Box(new Vector3(2, 1, 3)),
        "sphere" => MeshGen.Sphere(0.5f, 10, 6),
        "ico" => MeshGen.IcoSphere(0.5f, 2),
        "octahedron" => MeshGen.Octahedron(0.5f),
        "capsule" => MeshGen.Capsule(0.25f, 1.5f, 8, 4),
        "cylinder" => MeshGen.Cylinder(0.5f, 2f, 9),
        "cone" => MeshGen.Cone(0.5f, 1f, 7),
        "torus" => MeshGen.Torus(1f, 0.25f, 12, 6),
        _ => throw new ArgumentException(kind),
    };

    /// <summary>Every directed edge between welded positions has exactly one edge running back: no holes, no flipped triangle.</summary>
    private static void AssertClosedAndConsistent(Mesh m)
    {
        // Vertices are duplicated where normals differ, so edges are matched by position instead
        // of index. Coordinates are rounded to a grid of 0.0001, which makes 0.5 and 0.50001 both
        // 5000 and gives them one id.
        var ids = new Dictionary<(int, int, int), int>();
        int Id(Vector3 p)
        {
            var key = ((int)MathF.Round(p.X * 1e4f), (int)MathF.Round(p.Y * 1e4f), (int)MathF.Round(p.Z * 1e4f));
            // The count is read before the key is inserted, so ids run 0, 1, 2 in order of first
            // appearance.
            if (!ids.TryGetValue(key, out int id)) ids[key] = id = ids.Count;
            return id;
        }
        var edges = new Dictionary<(int, int), int>();
        for (int t = 0; t < m.Indices.Length; t += 3)
            for (int k = 0; k < 3; k++)
            {
                // The remainder wraps the last corner to the first, giving edges 0-1, 1-2 and 2-0
                // in winding order.
                var e = (Id(m.Vertices[m.Indices[t + k]]), Id(m.Vertices[m.Indices[t + (k + 1) % 3]]));
                // Equal ids mean that two corners weld into one point, so the triangle has
                // collapsed, as can happen at the pole of a sphere.
                Assert.NotEqual(e.Item1, e.Item2);
                edges[e] = edges.GetValueOrDefault(e) + 1;
            }
        foreach (var (e, count) in edges)
        {
            // Neighbouring triangles wound alike run along their common edge in opposite
            // directions. If one were flipped, both would run the same way and the count would be
            // 2.
            Assert.Equal(1, count);
            Assert.True(edges.ContainsKey((e.Item2, e.Item1)), $"{m.Name}: edge {e} has no partner, the surface has a hole");
        }
    }

    [Theory]
    [MemberData(nameof(Closed))]
    public void Primitives_are_closed_wound_outward_with_unit_normals(string kind)
    {
        var m = Make(kind);
        m.Validate();
        Assert.True(m.TriangleCount >= 8);
        AssertClosedAndConsistent(m);
        foreach (var n in m.Normals) Assert.Equal(1f, n.Length(), 3);
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            int a = m.Indices[t], b = m.Indices[t + 1], c = m.Indices[t + 2];
            // The length of this cross product is twice the triangle's area, so zero means a
            // degenerate triangle, and its direction shows the winding.
            var face = Vector3.Cross(m.Vertices[b] - m.Vertices[a], m.Vertices[c] - m.Vertices[a]);
            Assert.True(face.LengthSquared() > 0f, $"{kind}: degenerate triangle {t / 3}");
            // The winding agrees with the normals, which point out of the solid.
            Assert.True(Vector3.Dot(face, m.Normals[a] + m.Normals[b] + m.Normals[c]) > 0f, $"{kind}: triangle {t / 3} wound inward");
        }
        var centre = m.Bounds.Center;
        // The torus is left out because normals on the inner side of its ring rightly point
        // towards the centre. The other shapes are convex, so no outward normal can point back at
        // the centre; the small negative limit absorbs rounding.
        if (kind != "torus")
            for (int i = 0; i < m.VertexCount; i++)
                Assert.True(Vector3.Dot(m.Normals[i], m.Vertices[i] - centre) > -1e-4f, $"{kind}: normal {i} points inward");
    }

    [Fact]
    public void Sizes_and_bounds_match_the_arguments()
    {
        Assert.Equal(new Vector3(2, 1, 3), MeshGen.Box(new Vector3(2, 1, 3)).Bounds.Size);
        var capsule = MeshGen.Capsule(0.25f, 1.5f).Bounds;
        // The height passed to Capsule includes both round ends: 1.5 is the full extent in y, and
        // a radius of 0.25 gives a width of 0.5.
        Assert.Equal(1.5f, capsule.Size.Y, 4);
        Assert.Equal(0.5f, capsule.Size.X, 4);
        var cone = MeshGen.Cone(0.5f, 1f, 8).Bounds;
        Assert.Equal(-0.5f, cone.Min.Y, 4);
        Assert.Equal(0.5f, cone.Max.Y, 4);
        // Each of the 6 faces has its own 4 corners so that edges stay sharp, giving 24 vertices,
        // and 2 triangles, giving 12.
        Assert.Equal(24, MeshGen.Box(Vector3.One).VertexCount);
        Assert.Equal(12, MeshGen.Box(Vector3.One).TriangleCount);
        // An icosahedron has 20 faces and each subdivision splits every face into 4, so two levels
        // give 20 * 4 * 4 = 320.
        Assert.Equal(320, MeshGen.IcoSphere(1f, 2).TriangleCount);
    }

    [Fact]
    public void Flat_shapes_face_the_stated_way()
    {
        foreach (var (mesh, facing) in new[] { (MeshGen.Plane(2, 3, 2, 2), Vector3.UnitY), (MeshGen.Quad(1, 1), -Vector3.UnitZ) })
            for (int t = 0; t < mesh.Indices.Length; t += 3)
            {
                var v = mesh.Vertices;
                var face = Vector3.Cross(v[mesh.Indices[t + 1]] - v[mesh.Indices[t]], v[mesh.Indices[t + 2]] - v[mesh.Indices[t]]);
                // Normalizing makes the dot product the cosine of the angle between the two
                // directions, so the limit does not depend on triangle size.
                Assert.True(Vector3.Dot(Vector3.Normalize(face), facing) > 0.999f);
            }
    }

    [Fact]
    public void Merge_offsets_indices_places_parts_and_bakes_tints()
    {
        var box = MeshGen.Box(Vector3.One);
        var ball = MeshGen.IcoSphere(0.5f, 1);
        var red = new Color(1, 0, 0);
        var merged = MeshGen.Merge("pair",
            MeshGen.Part.At(box, new Vector3(-2, 0, 0)),
            MeshGen.Part.At(ball, new Vector3(3, 1, 0), Quaternion.Identity, new Vector3(2), red));

        Assert.Equal(box.VertexCount + ball.VertexCount, merged.VertexCount);
        Assert.Equal(box.TriangleCount + ball.TriangleCount, merged.TriangleCount);
        // Parts are laid end to end, so the ball's indices must be shifted by the 24 box vertices
        // in front of them, or its triangles would use box corners.
        for (int i = 0; i < ball.Indices.Length; i++)
            Assert.Equal(ball.Indices[i] + box.VertexCount, merged.Indices[box.Indices.Length + i]);
        Assert.Equal(box.Vertices[5] + new Vector3(-2, 0, 0), merged.Vertices[5]);
        // Scale is applied before the offset; the other order would double the offset as well.
        Assert.Equal(ball.Vertices[3] * 2 + new Vector3(3, 1, 0), merged.Vertices[box.VertexCount + 3]);
        // One tinted part gives the whole merged mesh a colour array, and vertices of the untinted
        // part are filled with white.
        Assert.Equal(Color.White, merged.Colors![0]);
        Assert.Equal(red, merged.Colors![box.VertexCount]);
        // The box reaches -2 - 0.5 = -2.5. The ball's radius doubles to 1, so it ends at 3 + 1 = 4
        // in x and 1 + 1 = 2 in y.
        Assert.Equal(-2.5f, merged.Bounds.Min.X, 5);
        Assert.Equal(4f, merged.Bounds.Max.X, 5);
        Assert.Equal(2f, merged.Bounds.Max.Y, 5);
        merged.Validate();
    }

    [Fact]
    public void Merge_keeps_normals_perpendicular_under_uneven_scale_and_winding_under_mirroring()
    {
        var ball = MeshGen.IcoSphere(0.5f, 1);
        // Scaling normals like positions would tilt them off the surface when the axes differ. The
        // stretch of 3 along x puts 3² = 9 in the formula below.
        var squashed = MeshGen.Merge("squashed", MeshGen.Part.At(ball, Vector3.Zero, Quaternion.Identity, new Vector3(3, 1, 1)));
        // On an ellipsoid x²/a² + y² + z² = r², the outward normal is along (x/a², y, z).
        for (int i = 0; i < squashed.VertexCount; i++)
        {
            var p = squashed.Vertices[i];
            var expected = Vector3.Normalize(new Vector3(p.X / 9f, p.Y, p.Z));
            Assert.True(Vector3.Dot(expected, squashed.Normals[i]) > 0.999f);
        }

        // A scale of -1 on one axis turns clockwise triangles into counter-clockwise ones, so
        // Merge has to reverse their index order to keep them facing outward.
        var mirrored = MeshGen.Merge("mirrored", MeshGen.Part.At(MeshGen.Box(Vector3.One), Vector3.Zero, Quaternion.Identity, new Vector3(-1, 1, 1)));
        for (int t = 0; t < mirrored.Indices.Length; t += 3)
        {
            var v = mirrored.Vertices;
            int a = mirrored.Indices[t], b = mirrored.Indices[t + 1], c = mirrored.Indices[t + 2];
            var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            // The sum of the corners is three times the triangle's centre. The box is centred on
            // the origin, so that sum points outward.
            Assert.True(Vector3.Dot(face, v[a] + v[b] + v[c]) > 0f, "a mirrored part turned inside out");
        }
    }

    [Fact]
    public void Faceted_copy_gives_each_triangle_its_face_normal()
    {
        var f = MeshGen.Faceted(MeshGen.IcoSphere(0.5f, 1));
        // Neighbouring triangles can't share a vertex here, since each needs its own normal. The
        // loop reads vertices t, t + 1 and t + 2 directly, so it relies on them being stored in
        // triangle order.
        Assert.Equal(f.Indices.Length, f.VertexCount);
        for (int t = 0; t < f.Indices.Length; t += 3)
        {
            var v = f.Vertices;
            var face = Vector3.Normalize(Vector3.Cross(v[t + 1] - v[t], v[t + 2] - v[t]));
            for (int k = 0; k < 3; k++) Assert.True(Vector3.Dot(face, f.Normals[t + k]) > 0.9999f);
        }
    }

    [Fact]
    public void Mesh_rejects_arrays_that_disagree()
    {
        // The three cases are one normal for three vertices, an index of 3 where the last vertex
        // is 2, and two indices, which do not make a whole triangle.
        Assert.Throws<ArgumentException>(() => new Mesh("bad", [Vector3.Zero, Vector3.One, Vector3.UnitX], [Vector3.UnitY], [0, 1, 2]));
        Assert.Throws<ArgumentException>(() => new Mesh("bad", [Vector3.Zero, Vector3.One, Vector3.UnitX], [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY], [0, 1, 3]));
        Assert.Throws<ArgumentException>(() => new Mesh("bad", [Vector3.Zero, Vector3.One, Vector3.UnitX], [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY], [0, 1]));
    }
}
