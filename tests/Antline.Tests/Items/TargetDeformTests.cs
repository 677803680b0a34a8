/*
 * Checks that TargetDeform dents a pad's mesh under a player near it and leaves it alone
 * otherwise. Start builds the player, the pad and a twin that uses the same shared mesh, and
 * returns the running host, which the caller must dispose. The tests take world-space vertices
 * before and after stepping and compare them by index, which relies on the deform keeping the
 * vertex order.
 */
using Antline;

namespace Antline.Tests.Items;

public class TargetDeformTests
{
    // A pad lying on the table: local +z points up, so a dent (local −z) goes down.
    private static (HeadlessHost Host, TargetDeform Deform, Mesh Shared, GameObject Player) Start(Vector3 playerAt, float power = 1f)
    {
        TargetDeform deform = null!;
        GameObject player = null!;
        var shared = ItemScenes.Grid(1f, 8);
        var host = ItemScenes.Start(_ =>
        {
            player = new GameObject("Leader");
            player.Transform.Position = playerAt;
            var pad = new GameObject("Pad");
            pad.Transform.Position = new Vector3(2f, 0.1f, 5f);
            // Turns the flat grid so that its local z becomes world up; the dent can then be read
            // as a drop in world Y.
            pad.Transform.EulerAngles = new Vector3(-90f, 0f, 0f);
            pad.AddComponent<MeshFilter>().SharedMesh = shared;
            pad.AddComponent<MeshRenderer>();
            deform = pad.AddComponent<TargetDeform>();
            deform.player = player;
            deform.power = power;
            // A second pad sharing the mesh must stay flat.
            var twin = new GameObject("Twin");
            twin.AddComponent<MeshFilter>().SharedMesh = shared;
        });
        return (host, deform, shared, player);
    }

    /// <summary>
    /// Reads the filter's own Mesh, not SharedMesh, because the dent lives in the pad's own copy.
    /// The matrix brings the points into world space, where the player's position is given.
    /// </summary>
    private static Vector3[] WorldVertices(TargetDeform d)
    {
        var m = d.Transform.LocalToWorldMatrix;
        return d.GetComponent<MeshFilter>()!.Mesh!.Vertices.Select(v => Vector3.Transform(v, m)).ToArray();
    }

    [Fact]
    public void Vertices_around_the_player_sink_and_the_dent_stays()
    {
        // The player is 0.5 above the pad's middle. At power 0.5, one second of passes on every
        // frame would sink 0.5, the upper limit checked below.
        var (host, deform, shared, player) = Start(new Vector3(2f, 0.6f, 5f), power: 0.5f);
        using var _ = host;
        var before = WorldVertices(deform);
        host.StepSeconds(1f, ItemScenes.Frame);
        var after = WorldVertices(deform);

        int dented = 0;
        for (int i = 0; i < before.Length; i++)
        {
            var b = before[i];
            // The limit of 0.3 falls between the grid points at 0.25 and 0.375, so rounding cannot
            // move a vertex across it.
            bool inside = MathF.Abs(b.X - 2f) < 0.3f && MathF.Abs(b.Z - 5f) < 0.3f;
            Assert.Equal(b.X, after[i].X, 4);
            Assert.Equal(b.Z, after[i].Z, 4);
            if (!inside) { Assert.Equal(b.Y, after[i].Y, 5); continue; }
            dented++;
            // Every pass sinks by one frame's worth; passes come at most every 0.03 s.
            Assert.InRange(b.Y - after[i].Y, 0.1f, 0.5f);
        }
        Assert.Equal(25, dented); // grid points 0, ±0.125 and ±0.25 from the player on each axis
        var mesh = deform.GetComponent<MeshFilter>()!.Mesh!;
        // The bounds must follow the dent, since stale ones would still be flat in z.
        Assert.True(mesh.Bounds.Min.Z < -0.1f);
        Assert.All(shared.Vertices, v => Assert.Equal(0f, v.Z));

        player.Transform.Position = new Vector3(-5f, 0f, 0f);
        // Taken before the host steps again, so the comparison shows that a dent neither deepens
        // nor heals once the player has gone.
        var left = WorldVertices(deform);
        host.StepSeconds(0.5f, ItemScenes.Frame);
        Assert.Equal(left, WorldVertices(deform));
    }

    [Theory]
    [InlineData(2.81f, 0.6f, 5f)]  // 0.31 beyond the pad's edge across
    [InlineData(2f, 0.6f, 5.81f)]  // and along the run
    [InlineData(2f, 1.71f, 5f)]    // 1.61 above it
    public void A_player_out_of_the_box_never_changes_the_mesh(float x, float y, float z)
    {
        // High power makes even one wrong pass plain. The pad reaches 0.5 from its middle, so x =
        // 2.81 is 0.31 past its edge at 2.5.
        var (host, deform, _, _) = Start(new Vector3(x, y, z), power: 5f);
        using var _h = host;
        var before = WorldVertices(deform);
        host.StepSeconds(1f, ItemScenes.Frame);
        Assert.Equal(before, WorldVertices(deform));
    }
}
