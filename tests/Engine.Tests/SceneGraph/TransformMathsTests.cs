/*
 * Checks transform arithmetic where rotation meets uneven or zero scale, the cases in which simply
 * multiplying or dividing scales goes wrong. Stretched builds a turned child under a stretched
 * parent, Corners records where an object's shape lies in the world, and Near compares points with
 * a small tolerance. One test asks the physics world instead, to see that collider shapes follow
 * the same rules. Objects are created only after a host is running.
 */
namespace Engine.Tests.SceneGraph;

public class TransformMathsTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>Where the object's unit corners land in the world: its shape, whatever its hierarchy.</summary>
    private static Vector3[] Corners(Transform t) => new[]
    {
        t.TransformPoint(Vector3.Zero), t.TransformPoint(Vector3.UnitX), t.TransformPoint(Vector3.UnitY), t.TransformPoint(Vector3.UnitZ),
    };

    /// <summary>A quarter-turned child of a parent stretched along x: its own z runs along the stretch.</summary>
    private static (Transform Parent, Transform Child) Stretched()
    {
        var parent = new GameObject("parent").Transform;
        parent.LocalScale = new Vector3(4, 1, 1);
        var child = new GameObject("child", parent).Transform;
        // A quarter turn about y lays the child's z along the parent's x. Its own scale of 2 there
        // meets the parent's 4, giving 8; multiplying the scales axis by axis would wrongly give
        // (4, 1, 2).
        child.LocalEulerAngles = new Vector3(0, 90, 0);
        child.LocalScale = new Vector3(1, 1, 2);
        return (parent, child);
    }

    [Fact]
    public void World_scale_is_measured_along_the_objects_own_axes()
    {
        using var host = HeadlessHost.StartWith(_ => { });
        var (_, child) = Stretched();
        // Child x lies along the parent's z (unstretched); child z lies along the parent's x (stretched 4 times).
        Near(new Vector3(1, 1, 8), child.LossyScale);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_with_the_world_placement_kept_keeps_the_shape(bool toRoot)
    {
        using var host = HeadlessHost.StartWith(_ => { });
        var (_, child) = Stretched();
        var other = new GameObject("other").Transform;
        // All turns in this test are quarter turns, so the axes stay lined up and the shape can be
        // kept exactly by position, rotation and scale, without shear.
        other.LocalEulerAngles = new Vector3(0, 0, 90);
        other.LocalScale = new Vector3(1, 3, 1);
        // The origin and the three axis tips fix the whole placement: if these four points stay
        // put, so does every other point of the object.
        var before = Corners(child);

        child.SetParent(toRoot ? null : other, worldPositionStays: true);

        var after = Corners(child);
        for (int i = 0; i < before.Length; i++) Near(before[i], after[i]);
    }

    [Fact]
    public void A_box_volume_under_a_stretched_parent_is_long_along_the_stretched_world_axis()
    {
        BoxCollider? box = null;
        using var host = Bodies.Start(() =>
        {
            var parent = new GameObject("parent").Transform;
            parent.LocalScale = new Vector3(4, 1, 1);
            var go = new GameObject("box", parent);
            go.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
            box = go.AddComponent<BoxCollider>();
            box.Size = Vector3.One;
        });
        host.Step(1, Bodies.Step);
        var physics = host.World.Physics;
        // Four long along world x, one along world z.
        Assert.Single(physics.OverlapSphere(new Vector3(1.9f, 0, 0), 0.05f));
        // The box reaches 2 along x but only 0.5 along z. The same small probe at 1.9 therefore
        // touches it on one axis and misses on the other.
        Assert.Empty(physics.OverlapSphere(new Vector3(0, 0, 1.9f), 0.05f));
    }

    public static TheoryData<string> ZeroScaleWrites => new() { "position", "reparent", "reparent kept" };

    [Theory]
    [MemberData(nameof(ZeroScaleWrites))]
    public void Under_a_parent_scaled_to_zero_positions_stay_finite_and_right_once_it_grows(string write)
    {
        using var host = HeadlessHost.StartWith(_ => { });
        var parent = new GameObject("pop").Transform;
        parent.Position = new Vector3(1, 2, 3);
        // Turning a world position into a local one divides by the parent's scale, which is zero
        // along x here. Unguarded, that gives infinity or NaN, and the values would stay broken
        // after the parent grows.
        parent.LocalScale = new Vector3(0, 1, 1); // popping in from nothing along x
        var child = new GameObject("child").Transform;
        child.Position = new Vector3(1, 5, 3);

        switch (write)
        {
            case "position":
                child.SetParent(parent, worldPositionStays: false);
                child.Position = new Vector3(1, 4, 3);
                break;
            case "reparent":
                child.SetParent(parent, worldPositionStays: false);
                break;
            default:
                child.SetParent(parent, worldPositionStays: true);
                break;
        }

        // The local scale is checked too, because keeping the world placement also works it out
        // against the parent's zero.
        foreach (var v in new[] { child.LocalPosition, child.LocalScale, child.Position })
            Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z), $"{write}: {v}");
        // Growing the parent reveals which local values were really stored while its x axis was
        // flat.
        parent.LocalScale = Vector3.One;
        // A plain reparent keeps (1, 5, 3) as the local position, so the world position becomes
        // (1, 2, 3) + (1, 5, 3) = (2, 7, 6). In the other two cases the world position last set or
        // kept must return; its x equals the parent's, so the local x has to be 0.
        var expected = write switch { "position" => new Vector3(1, 4, 3), "reparent" => new Vector3(2, 7, 6), _ => new Vector3(1, 5, 3) };
        Near(expected, child.Position);
    }
}
