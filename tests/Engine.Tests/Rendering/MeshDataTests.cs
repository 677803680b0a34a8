/*
 * Checks that a mesh reports its edits, and that filters, renderers and the render registry share
 * or separate their data correctly. The first two tests work on a bare mesh from MeshGen. The
 * other two build objects inside a headless host, because components need a running world, and
 * keep references captured in the scene callback to use once the host has started. Version numbers
 * are only compared as growing, so an edit may raise them by more than one.
 */
namespace Engine.Tests.Rendering;

public class MeshDataTests
{
    [Fact]
    public void Every_change_moves_the_version_and_bounds_follow_the_vertices()
    {
        var m = MeshGen.Box(Vector3.One);
        int v0 = m.Version;
        var verts = m.Vertices;
        // Vertices hands out the mesh's own array, so writing to its elements bypasses the
        // property setter. MarkChanged is what tells the mesh about such edits; assigning a whole
        // array, as done below, moves the version by itself.
        for (int i = 0; i < verts.Length; i++) verts[i] += new Vector3(0, 0, -1);
        m.MarkChanged();
        Assert.True(m.Version > v0);
        // MarkChanged leaves the bounds stale: the vertices have moved by -1 along z, but the
        // centre stays at the origin until RecalculateBounds runs.
        Assert.Equal(new Vector3(0, 0, 0), m.Bounds.Center);
        m.RecalculateBounds();
        Assert.Equal(new Vector3(0, 0, -1), m.Bounds.Center);

        int v1 = m.Version;
        m.Vertices = (Vector3[])verts.Clone();
        Assert.True(m.Version > v1);
        int v2 = m.Version;
        m.Colors = new Color[m.VertexCount];
        Assert.True(m.Version > v2);
    }

    [Fact]
    public void Recalculated_normals_point_out_of_a_box()
    {
        var m = MeshGen.Box(Vector3.One);
        Array.Fill(m.Normals, Vector3.Zero);
        m.RecalculateNormals();
        for (int i = 0; i < m.VertexCount; i++)
        {
            Assert.Equal(1f, m.Normals[i].Length(), 4);
            // A unit box has its faces 0.5 from the centre, so an outward normal dotted with its
            // vertex gives 0.5, an inward one -0.5. The 0.49 leaves room for rounding.
            Assert.True(Vector3.Dot(m.Normals[i], m.Vertices[i]) > 0.49f);
        }
    }

    [Fact]
    public void A_filters_own_mesh_and_a_renderers_own_material_leave_the_shared_ones_alone()
    {
        var shared = MeshGen.Box(Vector3.One);
        var material = new Material(Color.Red);
        MeshFilter? a = null, b = null;
        MeshRenderer? ra = null, rb = null;
        using var host = HeadlessHost.StartWith(_ =>
        {
            foreach (var name in new[] { "a", "b" })
            {
                var go = new GameObject(name);
                var f = go.AddComponent<MeshFilter>();
                f.SharedMesh = shared;
                var r = go.AddComponent<MeshRenderer>();
                r.SharedMaterial = material;
                if (name == "a") { a = f; ra = r; } else { b = f; rb = r; }
            }
        });

        // Reading Mesh gives the filter a private copy on first use and the same copy afterwards,
        // while SharedMesh on the other filter still returns the common one.
        var own = a!.Mesh!;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Mesh);
        own.Vertices[0] = new Vector3(9, 9, 9);
        Assert.NotEqual(new Vector3(9, 9, 9), shared.Vertices[0]);
        Assert.Same(shared, b!.SharedMesh);

        ra!.Material.Color = Color.Blue;
        Assert.Equal(Color.Red, material.Color);
        Assert.Same(material, rb!.SharedMaterial);
        // After the private material is made, SharedMaterial on that renderer returns it too,
        // which is how a later copy picks up the new colour.
        Assert.Equal(Color.Blue, ra.SharedMaterial!.Color);

        // A copy of a recoloured object shows the new colour, and recolouring the copy leaves the original.
        var copy = EngineObject.Instantiate(ra.GameObject).GetComponent<MeshRenderer>()!;
        Assert.Equal(Color.Blue, copy.SharedMaterial!.Color);
        copy.Material.Color = Color.Green;
        Assert.Equal(Color.Blue, ra.Material.Color);
        // Instantiating hands the filter's private mesh on by reference; the vertices are not
        // duplicated.
        Assert.Same(own, EngineObject.Instantiate(a.GameObject).GetComponent<MeshFilter>()!.SharedMesh);
    }

    [Fact]
    public void The_registry_holds_exactly_the_enabled_renderers_on_active_objects()
    {
        GameObject? go = null;
        MeshRenderer? r = null;
        using var host = HeadlessHost.StartWith(_ =>
        {
            go = new GameObject("x");
            go.AddComponent<MeshFilter>().SharedMesh = MeshGen.Box(Vector3.One);
            r = go.AddComponent<MeshRenderer>();
            new GameObject("other").AddComponent<MeshRenderer>();
        });
        // The list is fetched once and read after each change, so it must be live rather than a
        // snapshot.
        var list = RenderRegistry.Of(host.World).Renderers;
        Assert.Equal(2, list.Count);
        r!.Enabled = false;
        Assert.Equal(1, list.Count);
        r.Enabled = true;
        go!.SetActive(false);
        Assert.Equal(1, list.Count);
        go.SetActive(true);
        Assert.Equal(2, list.Count);
        Assert.Contains(r, list.AsSpan().ToArray());
        EngineObject.Destroy(go);
        host.Step();
        Assert.Equal(1, list.Count);
        Assert.DoesNotContain(r, list.AsSpan().ToArray());
    }
}
