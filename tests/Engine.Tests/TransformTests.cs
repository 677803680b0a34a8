/*
 * Checks the Euler conversion and the transform hierarchy against results worked out separately.
 * Turn builds quaternions without using EulerMath, so the expected rotations do not depend on the
 * code under test. Near and SameRotation compare within a tolerance, since single-precision
 * results seldom match exactly. The hierarchy tests start a host before creating objects and then
 * follow positions, scales and versions through changes of parent.
 */
namespace Engine.Tests;

public class TransformTests
{
    /// <summary>A turn about a unit axis, written out from the half-angle formula.</summary>
    private static Quaternion Turn(Vector3 axis, float degrees)
    {
        // Dividing by 360 instead of 180 halves the angle while turning it into radians: 90
        // degrees gives 0.785, whose sine and cosine are both 0.707. The axis must have length one
        // or the result is not a unit quaternion.
        float half = degrees * MathF.PI / 360f;
        float s = MathF.Sin(half);
        return new Quaternion(axis.X * s, axis.Y * s, axis.Z * s, MathF.Cos(half));
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>Same rotation: q and −q turn vectors alike.</summary>
    private static void SameRotation(Quaternion expected, Quaternion actual)
        => Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1 - 1e-5f, $"expected {expected}, got {actual}");

    public static TheoryData<float, float, float> Angles => new()
    {
        { 30, 40, 50 },
        { 10, 200, 300 },
        { 80, 170, 95 },
        { 300, 15, 270 },
        { 0, 0, 0 },
        { 45, 0, 0 },
        { 0, 0, 135 },
    };

    [Theory]
    [MemberData(nameof(Angles))]
    public void Euler_angles_turn_about_z_then_x_then_y(float x, float y, float z)
    {
        var q = EulerMath.FromEuler(x, y, z);
        // In a quaternion product the right-hand factor acts first, so this reads from right to
        // left: z, then x, then y.
        var byHand = Turn(Vector3.UnitY, y) * Turn(Vector3.UnitX, x) * Turn(Vector3.UnitZ, z);
        SameRotation(byHand, q);
        // Independently of quaternion products: apply the three turns one after the other.
        foreach (var v in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new Vector3(1, 2, 3) })
        {
            // The innermost call acts first, which gives the same order as the product above.
            var stepwise = Vector3.Transform(Vector3.Transform(Vector3.Transform(v, Turn(Vector3.UnitZ, z)), Turn(Vector3.UnitX, x)), Turn(Vector3.UnitY, y));
            Near(stepwise, Vector3.Transform(v, q));
        }
    }

    [Theory]
    [MemberData(nameof(Angles))]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var e = EulerMath.ToEuler(EulerMath.FromEuler(x, y, z));
        // x comes back in −90..90 (as 270..360 or 0..90); when the original was outside, y and z flip by 180.
        SameRotation(EulerMath.FromEuler(x, y, z), EulerMath.FromEuler(e));
        // An x of 300 is the same as −60 and so lies in the range that comes back unchanged.
        if (x <= 90 || x >= 270)
        {
            Assert.Equal(x, e.X, 2);
            Assert.Equal(y, e.Y, 2);
            Assert.Equal(z, e.Z, 2);
        }
        Assert.All(new[] { e.X, e.Y, e.Z }, a => Assert.InRange(a, 0f, 360f));
    }

    /// <summary>
    /// At 90 or −90 the first and last turns share one axis, so only their combination can be
    /// recovered. For (−90, 30, 20) the yaw and roll add up, and with z fixed at 0 the yaw has to
    /// come back as 50.
    /// </summary>
    [Theory]
    [InlineData(90, 30, 0)]
    [InlineData(-90, 30, 20)]
    public void Straight_up_or_down_folds_the_roll_into_the_yaw(float x, float y, float z)
    {
        var q = EulerMath.FromEuler(x, y, z);
        var e = EulerMath.ToEuler(q);
        Assert.Equal(0f, e.Z);
        SameRotation(q, EulerMath.FromEuler(e));
    }

    [Fact]
    public void Yaw_turns_forward_toward_right_and_pitch_turns_it_down()
    {
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, EulerMath.FromEuler(0, 90, 0)));
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, EulerMath.FromEuler(90, 0, 0)));
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, EulerMath.FromEuler(0, 0, 90)));
    }

    [Fact]
    public void World_placement_composes_through_parents_and_survives_reparenting()
    {
        using var host = HeadlessHost.StartWith(_ => { });
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        child.Transform.LocalEulerAngles = new Vector3(0, 45, 0);

        // The local offset (0, 0, 1) is doubled to (0, 0, 2), turned by 90 degrees to (2, 0, 0)
        // and moved by 10 along x.
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Assert.Equal(135f, child.Transform.EulerAngles.Y, 3);
        Near(new Vector3(2, 2, 2), child.Transform.LossyScale);
        Near(new Vector3(0, 0, 1), parent.Transform.InverseTransformPoint(child.Transform.Position));

        // Moving the parent moves the child, and a world write lands where asked.
        parent.Transform.Position = new Vector3(0, 5, 0);
        Near(new Vector3(2, 5, 0), child.Transform.Position);
        child.Transform.Position = new Vector3(1, 1, 1);
        Near(new Vector3(1, 1, 1), child.Transform.Position);

        child.Transform.SetParent(null);
        // SetParent keeps the world placement unless told otherwise, so the parent's rotation and
        // scale pass into the child's local values, and its local scale becomes 2.
        Near(new Vector3(1, 1, 1), child.Transform.Position);
        Assert.Equal(135f, child.Transform.EulerAngles.Y, 3);
        Near(new Vector3(2, 2, 2), child.Transform.LocalScale);

        var other = new GameObject("other");
        other.Transform.Position = new Vector3(-3, 0, 0);
        child.Transform.SetParent(other.Transform, worldPositionStays: false);
        // Here the local position (1, 1, 1) is kept instead and read against the new parent at x =
        // −3, so the child jumps to (−2, 1, 1).
        Near(new Vector3(-2, 1, 1), child.Transform.Position);
        Assert.Same(child.Transform, other.Transform.GetChild(0));
        // The child now hangs below other, so this would close a loop in the hierarchy and must be
        // refused.
        Assert.Throws<InvalidOperationException>(() => other.Transform.SetParent(child.Transform));
    }

    [Fact]
    public void A_child_version_changes_when_any_ancestor_moves()
    {
        using var host = HeadlessHost.StartWith(_ => { });
        var root = new GameObject("root");
        var mid = new GameObject("mid", root.Transform);
        var leaf = new GameObject("leaf", mid.Transform);
        // Reading the position first brings the leaf up to date, so the version noted next belongs
        // to a settled state that the moves below must outdate.
        _ = leaf.Transform.Position;
        int v = leaf.Transform.Version;
        // Two moves in a row without reading in between must still reach the leaf.
        mid.Transform.LocalPosition = new Vector3(1, 0, 0);
        root.Transform.LocalPosition = new Vector3(0, 1, 0);
        Assert.NotEqual(v, leaf.Transform.Version);
        Near(new Vector3(1, 1, 0), leaf.Transform.Position);
        v = leaf.Transform.Version;
        // A turn of the root must count as a change for the leaf just as a move does.
        root.Transform.Rotate(new Vector3(0, 90, 0));
        Assert.NotEqual(v, leaf.Transform.Version);
    }
}
