/*
 * Checks how Rigidbody moves, by comparing positions and velocities with values worked out by
 * hand. Each test builds its bodies in the callback of HeadlessHost.StartWith, then sets a
 * velocity, force or move target and advances the host with Step. Those settings only wait until a
 * step is run, so the order of setting, stepping and asserting matters. Frames are as long as a
 * physics step, so a count of frames is also a count of physics steps.
 */
namespace Engine.Tests;

public class BodyMotionTests
{
    /// <summary>
    /// Frame time passed to the host. With any other value the step counts in the expected results
    /// would no longer hold.
    /// </summary>
    private const float Dt = Bodies.Step;

    /// <summary>
    /// Makes a body at rest on a new root object. The position is set through the Transform before
    /// any step has run, so motion starts from there.
    /// </summary>
    private static Rigidbody NewBody(Vector3 position, bool kinematic, float mass = 1f, bool gravity = true)
    {
        var rb = new GameObject("body").AddComponent<Rigidbody>();
        rb.Transform.Position = position;
        rb.IsKinematic = kinematic;
        rb.Mass = mass;
        rb.UseGravity = gravity;
        return rb;
    }

    /// <summary>Moves its body in FixedUpdate, the way game code drives a kinematic body.</summary>
    private sealed class Mover : Behaviour
    {
        public Vector3 Step;
        protected internal override void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody>()!;
            // Builds on the position of the moment, so the distance covered depends on whether the
            // last move had already landed.
            rb.MovePosition(rb.Position + Step);
        }
    }

    [Fact]
    public void A_kinematic_body_reaches_its_move_target_within_the_next_step_and_ignores_forces()
    {
        Rigidbody rb = null!;
        using var host = HeadlessHost.StartWith(_ => rb = NewBody(new Vector3(0, 3, 0), kinematic: true));
        rb.MovePosition(new Vector3(1, 2, 3));
        rb.MoveRotation(EulerMath.FromEuler(0, 90, 0));
        rb.AddForce(new Vector3(0, 0, 1000));
        // The calls above have only been noted; nothing moves before the host steps.
        Assert.Equal(new Vector3(0, 3, 0), rb.Position);

        host.Step(1, Dt);
        Assert.Equal(new Vector3(1, 2, 3), rb.Position);
        Assert.Equal(90f, rb.Transform.EulerAngles.Y, 3);

        // Further steps show that the target is not applied again and that the force was not saved
        // up.
        host.Step(10, Dt);
        Assert.Equal(new Vector3(1, 2, 3), rb.Position);
    }

    [Fact]
    public void A_move_made_in_FixedUpdate_lands_in_the_same_step()
    {
        Rigidbody rb = null!;
        using var host = HeadlessHost.StartWith(_ =>
        {
            rb = NewBody(Vector3.Zero, kinematic: true);
            rb.GameObject.AddComponent<Mover>().Step = new Vector3(0, 0, 0.5f);
        });
        host.Step(4, Dt);
        // Four steps of 0.5 make 2; moves landing a step late would leave the body short of that.
        Assert.Equal(2f, rb.Position.Z, 5);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(10)]
    [InlineData(30)]
    public void A_dynamic_body_falls_under_gravity_step_by_step(int steps)
    {
        Rigidbody rb = null!;
        using var host = HeadlessHost.StartWith(_ => rb = NewBody(new Vector3(0, 100, 0), kinematic: false));
        host.Step(steps, Dt);
        // Velocity first, then position, each step.
        float expectedY = 100f - 9.81f * Dt * Dt * steps * (steps + 1) / 2f;
        // After step k the speed is 9.81 × Dt × k, so the drop adds up 1 + 2 + … + n = n(n + 1) /
        // 2. For 10 steps of 0.02 that is 9.81 × 0.0004 × 55 = 0.216, giving a height of about
        // 99.784. Moving before updating the speed would add up only 45.
        Assert.Equal(expectedY, rb.Position.Y, 3);
        Assert.Equal(-9.81f * Dt * steps, rb.Velocity.Y, 3);
    }

    [Fact]
    public void A_falling_body_comes_to_rest_on_the_ground_plane()
    {
        Rigidbody rb = null!;
        using var host = HeadlessHost.StartWith(_ => rb = NewBody(new Vector3(2, 1, 0), kinematic: false));
        // The fall from height 1 takes about 23 steps, so most of the 100 are spent at rest.
        host.Step(100, Dt);
        // Compared exactly: the body is put right on the plane and does not drift sideways.
        Assert.Equal(new Vector3(2, 0, 0), rb.Position);
        Assert.Equal(0f, rb.Velocity.Y);
        int version = rb.Transform.Version;
        host.Step(10, Dt);
        // An unchanged version shows that a resting body's transform is not written to, even with
        // gravity on.
        Assert.Equal(version, rb.Transform.Version);
    }

    [Theory]
    [InlineData(ForceMode.Force, 2f, -100f)]          // 10000 × 0.02 / 2
    [InlineData(ForceMode.Acceleration, 2f, -200f)]   // 10000 × 0.02
    [InlineData(ForceMode.Impulse, 2f, -5000f)]       // 10000 / 2
    [InlineData(ForceMode.VelocityChange, 2f, -10000f)]
    public void A_force_acts_for_one_step_by_its_mode(ForceMode mode, float mass, float expectedVz)
    {
        Rigidbody rb = null!;
        using var host = HeadlessHost.StartWith(_ => rb = NewBody(Vector3.Zero, kinematic: false, mass: mass, gravity: false));
        rb.AddForce(new Vector3(0, 0, -10000f), mode);
        host.Step(1, Dt);
        Assert.Equal(expectedVz, rb.Velocity.Z, 3);
        // The new velocity already moves the body in the step that applied the force.
        Assert.Equal(expectedVz * Dt, rb.Position.Z, 3);
        host.Step(1, Dt);
        // The speed stays the same in the second step, so the push was used up in the first.
        Assert.Equal(expectedVz, rb.Velocity.Z, 3);
    }

    [Fact]
    public void Drag_slows_a_body_down_each_step()
    {
        Rigidbody rb = null!;
        using var host = HeadlessHost.StartWith(_ => rb = NewBody(Vector3.Zero, kinematic: false, gravity: false));
        rb.Drag = 5f;
        rb.Velocity = new Vector3(10, 0, 0);
        host.Step(3, Dt);
        // Each step divides the speed by 1 + 5 × 0.02 = 1.1, so 10 becomes 9.09, 8.26 and then
        // 7.51.
        Assert.Equal(10f / MathF.Pow(1f + 5f * Dt, 3), rb.Velocity.X, 4);
    }

    [Fact]
    public void A_dynamic_body_moved_by_MovePosition_keeps_its_own_velocity()
    {
        Rigidbody rb = null!;
        using var host = HeadlessHost.StartWith(_ => rb = NewBody(Vector3.Zero, kinematic: false, gravity: false));
        rb.Velocity = new Vector3(0, 0, -5);
        rb.MovePosition(new Vector3(1, 0, 10));
        host.Step(1, Dt);
        // The body is put at the target and then moves on by its own velocity: 10 - 5 × 0.02 =
        // 9.9.
        Assert.Equal(new Vector3(1, 0, 10 - 5 * Dt), rb.Position);
    }

    [Fact]
    public void A_body_switched_off_keeps_its_motion_and_pending_push_and_the_bodies_beside_it_keep_theirs()
    {
        var bodies = new List<Rigidbody>();
        using var host = HeadlessHost.StartWith(_ =>
        {
            for (int i = 0; i < 3; i++) bodies.Add(NewBody(new Vector3(i * 10, 0, 0), kinematic: false, mass: 2f, gravity: false));
        });
        // Speeds of 1, 2 and 3 differ on purpose, so state landing on the wrong body would show
        // up.
        for (int i = 0; i < 3; i++) bodies[i].Velocity = new Vector3(0, 0, i + 1);
        host.Step(1, Dt);

        // Off with a push waiting: the push waits with it, and the others move on as they were.
        bodies[0].AddForce(new Vector3(0, 0, 100f), ForceMode.Impulse);
        bodies[0].Enabled = false;
        host.Step(1, Dt);
        // Only the first step moved this body, by 1 × Dt; while it was off it stood still.
        Assert.Equal(new Vector3(0, 0, Dt), bodies[0].Position);
        // Speed 2 for two steps, unaffected by its neighbour being switched off.
        Assert.Equal(new Vector3(10, 0, 2 * 2 * Dt), bodies[1].Position);
        Assert.Equal(new Vector3(20, 0, 3 * 2 * Dt), bodies[2].Position);

        bodies[0].Enabled = true;
        host.Step(1, Dt);
        // The old speed of 1 is kept and the waiting impulse adds 100 / 2 = 50, making 51.
        Assert.Equal(1f + 100f / 2f, bodies[0].Velocity.Z);
        // One Dt from before the pause and 51 × Dt after it, 1.04 in all.
        Assert.Equal(new Vector3(0, 0, Dt + (1f + 100f / 2f) * Dt), bodies[0].Position);
        Assert.Equal(new Vector3(0, 0, 2), bodies[1].Velocity);
    }

    [Fact]
    public void A_kinematic_body_made_dynamic_falls_from_where_it_is()
    {
        Rigidbody rb = null!;
        using var host = HeadlessHost.StartWith(_ => rb = NewBody(new Vector3(0, 2, 0), kinematic: true));
        host.Step(20, Dt);
        // Gravity is on, yet twenty steps leave a kinematic body where it is.
        Assert.Equal(2f, rb.Position.Y);
        rb.IsKinematic = false;
        host.Step(100, Dt);
        // From height 2 the fall needs about 32 steps, well within the 100 given.
        Assert.Equal(0f, rb.Position.Y);
    }

    [Fact]
    public void A_child_body_is_placed_in_world_space()
    {
        Rigidbody rb = null!;
        using var host = HeadlessHost.StartWith(_ =>
        {
            var parent = new GameObject("parent");
            // The parent is both shifted and turned, so a target taken as local would end up
            // somewhere else.
            parent.Transform.Position = new Vector3(10, 0, 0);
            parent.Transform.EulerAngles = new Vector3(0, 90, 0);
            rb = new GameObject("child", parent.Transform).AddComponent<Rigidbody>();
            rb.IsKinematic = true;
        });
        rb.MovePosition(new Vector3(1, 2, 3));
        host.Step(1, Dt);
        // Going through the parent's rotation brings rounding, hence a distance and not exact
        // equality.
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), rb.Position) < 1e-4f, rb.Position.ToString());
    }
}
