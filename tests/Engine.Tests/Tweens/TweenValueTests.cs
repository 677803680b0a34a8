/*
 * Checks the values tweens write over time: when the start is read, how delays, loops, rounding
 * and easing shape the result, and how transform, rotation, shake and jump tweens move an object.
 * Each test sets a starting state, creates a tween, steps a TweenFixture by frames and compares
 * the value with one worked out by hand. The default frame is 0.25 s, so a one-second linear tween
 * moves a quarter per frame; tests that need finer steps pass their own length to the host. Vector
 * and rotation results go through two tolerant helpers at the end of the class.
 */
namespace Engine.Tests.Tweens;

public class TweenValueTests
{
    [Fact]
    public void A_default_tween_reads_its_start_at_the_first_advance_eases_out_quadratically_and_is_discarded()
    {
        using var f = new TweenFixture();
        var box = new Box { Value = 1f };
        // No ease, loop or auto-kill setting is given, so the test covers the defaults.
        var t = Tween.To(box, Box.Get, Box.Set, 3f, 1f);
        box.Value = 2f; // changed before the first advance: this is the start
        f.Step(2);
        Assert.Equal(2f + 1f * 0.75f, box.Value, 5); // OutQuad(0.5) = 0.75
        Assert.True(t.IsActive);
        f.Step(2);
        Assert.Equal(3f, box.Value);
        Assert.False(t.IsActive);
        Assert.Equal(0, Tween.LiveCount);
    }

    /// <summary>
    /// With a start of 2 and a relative end of 3 the tween lands on 5; with a From value of 10 it
    /// lands on 13. An absolute end stays 3 in both cases.
    /// </summary>
    [Theory]
    // relative, from, value right after creation, end value
    [InlineData(false, null, 2f, 3f)]
    [InlineData(true, null, 2f, 5f)]
    [InlineData(false, 10f, 10f, 3f)]
    [InlineData(true, 10f, 10f, 13f)]
    public void Relative_adds_the_end_to_the_start_and_from_is_applied_at_once(bool relative, float? from, float atCreation, float end)
    {
        using var f = new TweenFixture();
        var box = new Box { Value = 2f };
        var t = TweenFixture.Linear(box, 3f, 1f).SetRelative(relative);
        if (from is { } v) t.From(v);
        // No frame has been stepped yet, so the From value must have been written by the call
        // itself. Without one the box still holds its 2.
        Assert.Equal(atCreation, box.Value);
        f.Step(2);
        // A linear tween is midway between start and end after half its length, for example (10 +
        // 13) / 2 = 11.5 in the last case.
        Assert.Equal((atCreation + end) / 2f, box.Value, 5);
        f.Step(2);
        Assert.Equal(end, box.Value, 5);
    }

    [Fact]
    public void A_delay_holds_the_tween_and_the_start_is_read_when_it_ends()
    {
        using var f = new TweenFixture();
        var box = new Box { Value = 0f };
        int starts = 0;
        TweenFixture.Linear(box, 10f, 1f).SetDelay(0.5f).OnStart(() => starts++);
        // This frame uses 0.25 s of the 0.5 s delay, so the tween has not started and the box may
        // still be changed from outside.
        f.Step(1);
        Assert.Equal(0, starts);
        box.Value = 4f; // still in the delay: the tween starts from here
        f.Step(1); // the delay is over: the tween starts, from the value it finds
        Assert.Equal(1, starts);
        Assert.Equal(4f, box.Value);
        f.Step(1);
        // The frame that ended the delay left no time over, so this is the first to move the
        // value: 4 plus a quarter of the 6 left to go, which is 5.5.
        Assert.Equal(4f + 6f * 0.25f, box.Value, 5);
        f.Step(3);
        Assert.Equal(10f, box.Value);
        Assert.Equal(1, starts);
    }

    /// <summary>
    /// On an inner cycle boundary Restart already shows the next cycle's 0 and not the 1 just
    /// reached, while its last cycle does end on 1. Yoyo ends on 0 after an even number of cycles
    /// and on 1 after an odd one. Incremental starts each cycle where the last one ended. The
    /// repeated final value in the finite cases checks that nothing moves after completion.
    /// </summary>
    [Theory]
    // loop type, loops, values after each 0.25 s frame (duration 1, from 0 to 1, linear)
    [InlineData(LoopType.Restart, 2, new[] { 0.25f, 0.5f, 0.75f, 0f, 0.25f, 0.5f, 0.75f, 1f, 1f })]
    [InlineData(LoopType.Yoyo, 2, new[] { 0.25f, 0.5f, 0.75f, 1f, 0.75f, 0.5f, 0.25f, 0f, 0f })]
    [InlineData(LoopType.Yoyo, 3, new[] { 0.25f, 0.5f, 0.75f, 1f, 0.75f, 0.5f, 0.25f, 0f, 0.25f, 0.5f, 0.75f, 1f, 1f })]
    [InlineData(LoopType.Incremental, 3, new[] { 0.25f, 0.5f, 0.75f, 1f, 1.25f, 1.5f, 1.75f, 2f, 2.25f, 2.5f, 2.75f, 3f, 3f })]
    [InlineData(LoopType.Yoyo, -1, new[] { 0.25f, 0.5f, 0.75f, 1f, 0.75f, 0.5f, 0.25f, 0f, 0.25f, 0.5f, 0.75f, 1f, 0.75f, 0.5f, 0.25f, 0f, 0.25f })]
    public void Loops_restart_go_there_and_back_or_add_up_over_several_cycles(LoopType type, int loops, float[] expected)
    {
        using var f = new TweenFixture();
        var box = new Box();
        int completes = 0;
        var t = TweenFixture.Linear(box, 1f, 1f).SetLoops(loops, type).OnComplete(() => completes++);
        var seen = new List<float>();
        for (int i = 0; i < expected.Length; i++)
        {
            f.Step();
            seen.Add(box.Value);
        }
        Assert.Equal(expected, seen);
        // Endless loops never call the completion handler and keep the tween alive; finite ones
        // call it once for the whole tween, not once per cycle.
        Assert.Equal(loops < 0 ? 0 : 1, completes);
        Assert.Equal(loops < 0, t.IsActive);
    }

    /// <summary>
    /// Near two billion, neighbouring floats are 128 apart, so a blend computed in float could not
    /// show a movement of 10. The second case passes only if the value is worked out with more
    /// precision.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]          // 0, 2.5 → 2 (halves go to even), 5, 7.5 → 8, 10
    [InlineData(2_000_000_001, 2_000_000_011)] // beyond what a float holds exactly
    public void An_integer_tween_writes_the_eased_value_taken_to_the_nearest_whole_number(int from, int to)
    {
        using var f = new TweenFixture();
        var box = new Box { Count = from };
        var seen = new List<int>();
        Tween.To(box, static b => b.Count, static (b, v) => b.Count = v, to, 1f).SetEase(Ease.Linear)
            .OnUpdate(box, b => seen.Add(b.Count));
        f.Step(4);
        // The subtraction is done in double for the same reason. Both cases move by 2.5 per frame,
        // so two of the four expected values fall on a half and test the rounding rule.
        double step = (to - (double)from) / 4;
        var expected = Enumerable.Range(1, 4).Select(i => (int)Math.Round(from + step * i, MidpointRounding.ToEven)).ToArray();
        Assert.Equal(expected, seen);
        if (from == 0) Assert.Equal(new[] { 2, 5, 8, 10 }, seen);
    }

    [Fact]
    public void An_integer_tween_from_a_value_counts_up_from_it()
    {
        using var f = new TweenFixture();
        int count = 7;
        // The argument count * 5 is evaluated to 35 while count is still 7. From(0) runs
        // afterwards and writes 0 at once, so the order within this line decides the end value.
        Tween.To(() => count, v => count = v, count * 5, 1f).From(0).SetEase(Ease.Linear);
        Assert.Equal(0, count);
        f.Step(2);
        Assert.Equal(18, count); // 17.5 → 18
        f.Step(2);
        Assert.Equal(35, count);
    }

    [Fact]
    public void Colour_and_vector_tweens_blend_channel_by_channel()
    {
        using var f = new TweenFixture();
        var box = new Box { Color = new Color(0, 0, 0, 1), Vector = Vector3.Zero };
        // Alpha is blended like the other channels: it goes from 1 to 0 and so reads 0.5 half way.
        // The colour uses the form with a state object, the vector the form with closures.
        Tween.To(box, static b => b.Color, static (b, c) => b.Color = c, new Color(1, 0.5f, 0, 0), 1f).SetEase(Ease.Linear);
        Tween.To(() => box.Vector, v => box.Vector = v, new Vector3(4, -8, 2), 1f).SetEase(Ease.Linear);
        f.Step(2);
        Assert.Equal(new Color(0.5f, 0.25f, 0, 0.5f), box.Color);
        Assert.Equal(new Vector3(2, -4, 1), box.Vector);
    }

    public enum Move { Position, LocalPosition, LocalX, LocalY, LocalZ, Scale, UniformScale, ScaleX, ScaleY, ScaleZ }

    [Theory]
    [InlineData(Move.Position)]
    [InlineData(Move.LocalPosition)]
    [InlineData(Move.LocalX)]
    [InlineData(Move.LocalY)]
    [InlineData(Move.LocalZ)]
    [InlineData(Move.Scale)]
    [InlineData(Move.UniformScale)]
    [InlineData(Move.ScaleX)]
    [InlineData(Move.ScaleY)]
    [InlineData(Move.ScaleZ)]
    public void Transform_tweens_move_what_they_name_and_leave_the_rest(Move move)
    {
        using var f = new TweenFixture();
        var parent = new GameObject("parent").Transform;
        // The parent's offset separates world from local space: a world target of x = 110 must
        // show up as a local x of 10. A tween that mixed the two up would land 100 units away.
        parent.Position = new Vector3(100, 0, 0);
        var t = f.Transform;
        // With worldPositionStays off the child does not keep its world position; its local values
        // are then set explicitly below.
        t.SetParent(parent, worldPositionStays: false);
        t.LocalPosition = new Vector3(1, 2, 3);
        t.LocalScale = new Vector3(1, 1, 1);
        _ = move switch
        {
            Move.Position => t.TweenPosition(new Vector3(110, 0, 0), 1f),
            Move.LocalPosition => t.TweenLocalPosition(new Vector3(5, 6, 7), 1f),
            Move.LocalX => t.TweenLocalPositionX(9, 1f),
            Move.LocalY => t.TweenLocalPositionY(9, 1f),
            Move.LocalZ => t.TweenLocalPositionZ(9, 1f),
            Move.Scale => t.TweenScale(new Vector3(2, 3, 4), 1f),
            Move.UniformScale => t.TweenScale(0.5f, 1f),
            Move.ScaleX => t.TweenScaleX(0.06f, 1f),
            Move.ScaleY => t.TweenScaleY(0.02f, 1f),
            _ => t.TweenScaleZ(5f, 1f),
        };
        // Four frames are the full second, so the end values are compared, including the axes that
        // the tween must leave alone.
        f.Step(4);
        // Holds the full expected local position and scale for each move, so a tween that also
        // wrote an unrelated axis would fail. The last arm covers ScaleZ.
        var (pos, scale) = move switch
        {
            Move.Position => (new Vector3(10, 0, 0), Vector3.One),
            Move.LocalPosition => (new Vector3(5, 6, 7), Vector3.One),
            Move.LocalX => (new Vector3(9, 2, 3), Vector3.One),
            Move.LocalY => (new Vector3(1, 9, 3), Vector3.One),
            Move.LocalZ => (new Vector3(1, 2, 9), Vector3.One),
            Move.Scale => (new Vector3(1, 2, 3), new Vector3(2, 3, 4)),
            Move.UniformScale => (new Vector3(1, 2, 3), new Vector3(0.5f)),
            Move.ScaleX => (new Vector3(1, 2, 3), new Vector3(0.06f, 1, 1)),
            Move.ScaleY => (new Vector3(1, 2, 3), new Vector3(1, 0.02f, 1)),
            _ => (new Vector3(1, 2, 3), new Vector3(1, 1, 5)),
        };
        AssertNear(pos, t.LocalPosition);
        AssertNear(scale, t.LocalScale);
    }

    [Fact]
    public void A_scale_from_a_value_is_set_at_once_on_every_axis()
    {
        using var f = new TweenFixture();
        f.Transform.TweenScale(0.04f, 0.25f).From(0.02f);
        // The single number is spread over all three axes, and that happens before any frame. The
        // next frame is as long as the tween, so it ends on 0.04.
        AssertNear(new Vector3(0.02f), f.Transform.LocalScale);
        f.Step();
        AssertNear(new Vector3(0.04f), f.Transform.LocalScale);
    }

    [Fact]
    public void A_zero_length_tween_takes_effect_at_its_first_advance()
    {
        using var f = new TweenFixture();
        f.Transform.LocalScale = new Vector3(0.2f, 0.1f, 0.1f);
        bool completed = false;
        f.Transform.TweenScale(1f, 0f).OnComplete(() => completed = true);
        // A length of zero does not make the tween act at creation; the scale is untouched until a
        // frame runs, which then writes the end value and completes.
        AssertNear(new Vector3(0.2f, 0.1f, 0.1f), f.Transform.LocalScale);
        f.Step();
        AssertNear(Vector3.One, f.Transform.LocalScale);
        Assert.True(completed);
    }

    [Fact]
    public void Rotation_to_absolute_angles_takes_the_short_way_and_relative_adds_to_the_start()
    {
        using var f = new TweenFixture();
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        a.EulerAngles = new Vector3(0, 350, 0);
        b.EulerAngles = new Vector3(0, 30, 0);
        a.TweenRotation(new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear);
        b.TweenRotation(new Vector3(0, 0, -90), 1f).SetRelative().SetEase(Ease.Linear);
        f.Step(2);
        // From 350 to 10 degrees the short way is 20 degrees through 0, so the midpoint is 0; the
        // long way would pass 180.
        AssertRotation(new Vector3(0, 0, 0), a.Rotation);            // through 0, not back across 180
        // The relative angles are added to the start: half of -90 about z joins the untouched 30
        // about y.
        AssertRotation(new Vector3(0, 30, -45), b.Rotation);
        f.Step(2);
        AssertRotation(new Vector3(0, 10, 0), a.Rotation);
        AssertRotation(new Vector3(0, 30, -90), b.Rotation);
    }

    [Fact]
    public void A_relative_full_turn_spins_only_beyond_a_full_turn_and_incremental_loops_keep_spinning()
    {
        using var f = new TweenFixture();
        var spin = new GameObject("spin").Transform;
        var still = new GameObject("still").Transform;
        spin.TweenLocalRotation(new Vector3(0, 360, 0), 1f, RotateMode.BeyondFullTurn).SetRelative().SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Incremental);
        // Without BeyondFullTurn a relative 360 is the same orientation as the start, so this
        // object must not move in any frame.
        still.TweenLocalRotation(new Vector3(0, 360, 0), 1f).SetRelative().SetEase(Ease.Linear);
        var yaws = new List<float>();
        for (int i = 0; i < 7; i++)
        {
            f.Step();
            // Rounding to two decimals removes the small float error of turning a quaternion back
            // into angles, so the exact comparison below can hold.
            yaws.Add(MathF.Round(spin.LocalEulerAngles.Y, 2));
            AssertRotation(Vector3.Zero, still.LocalRotation);
        }
        // Each frame turns 90 degrees and the fourth reads as 0, since a full turn looks like
        // none. The fifth goes on to 90, which shows that the next incremental cycle continues the
        // spin.
        Assert.Equal(new[] { 90f, 180f, 270f, 0f, 90f, 180f, 270f }, yaws);
    }

    [Fact]
    public void Look_at_turns_about_the_vertical_axis_only()
    {
        using var f = new TweenFixture();
        var ant = f.Transform;
        ant.Position = new Vector3(0, 0, 0);
        ant.EulerAngles = new Vector3(10, 0, 0);
        // The target's height of 5 is ignored. In the ground plane it lies at x = 1, z = 1, a yaw
        // of 45 degrees, so half way is 22.5, and the pitch of 10 is kept throughout.
        ant.TweenLookAt(new Vector3(1, 5, 1), 1f).SetEase(Ease.Linear);
        f.Step(2);
        AssertRotation(new Vector3(10, 22.5f, 0), ant.Rotation);
        f.Step(2);
        AssertRotation(new Vector3(10, 45, 0), ant.Rotation);
    }

    [Fact]
    public void A_shake_moves_around_its_start_within_its_strength_fades_and_ends_where_it_began()
    {
        using var f = new TweenFixture();
        var t = f.Transform;
        t.LocalPosition = new Vector3(1, 2, 3);
        t.ShakePosition(2f, new Vector3(0.5f, 0.5f, 0f), vibrato: 10, randomness: 90f).SetEase(Ease.Linear);
        var offsets = new List<Vector3>();
        for (int i = 0; i < 16; i++)
        {
            // Sixteen frames of 0.125 s cover exactly the 2 s of the shake, with samples close
            // enough together to see it move.
            f.Host.Step(1, 0.125f);
            offsets.Add(t.LocalPosition - new Vector3(1, 2, 3));
        }
        // With 0.5 on x and on y, the farthest corner lies 0.5 times the square root of 2, about
        // 0.707, from the start; the small extra allows for float error.
        Assert.All(offsets, o => Assert.True(o.Length() <= 0.5f * MathF.Sqrt(2f) + 1e-4f));
        Assert.All(offsets, o => Assert.Equal(0f, o.Z));
        // Guards against a shake that stands still, which would satisfy all the limits above.
        Assert.True(offsets.Take(8).Max(o => o.Length()) > 0.2f);
        // Compares samples 13 to 15 with the first four to show the fading. The sixteenth is left
        // out because it is the end, where the offset is zero anyway.
        Assert.True(offsets.Skip(12).Take(3).Max(o => o.Length()) < offsets.Take(4).Max(o => o.Length()));
        AssertNear(new Vector3(1, 2, 3), t.LocalPosition);
    }

    [Fact]
    public void A_shake_of_rotation_is_the_same_for_the_same_seed()
    {
        Quaternion[] Run()
        {
            // Each run has its own fixture, which is disposed before the next begins, so the two
            // sequences can match only if the random source starts in the same state.
            using var f = new TweenFixture();
            f.Transform.ShakeRotation(0.5f, 50f, 10, 90f);
            var seen = new Quaternion[4];
            for (int i = 0; i < seen.Length; i++)
            {
                f.Host.Step(1, 0.1f);
                seen[i] = f.Transform.LocalRotation;
            }
            return seen;
        }
        var a = Run();
        Assert.Equal(a, Run());
        // Two runs that never moved would also be equal, so this checks that the shake had turned
        // the object by its second sample.
        Assert.NotEqual(Quaternion.Identity, a[1]);
    }

    [Theory]
    [InlineData(1, 0.5f, 1.5f)]  // one jump: its peak halfway
    [InlineData(2, 0.25f, 1.5f)] // two jumps: the first peak a quarter of the way
    [InlineData(2, 0.5f, 0f)]    // between them it touches the straight path
    public void A_jump_rises_by_its_power_above_the_straight_path_and_lands_on_the_target(int jumps, float at, float height)
    {
        using var f = new TweenFixture();
        var t = f.Transform;
        t.Position = Vector3.Zero;
        var end = new Vector3(4, 1, 8);
        t.TweenJump(end, 1.5f, jumps, 1f).SetEase(Ease.Linear);
        // Turns the fraction of the one-second jump into whole frames: 0.25 gives one frame and
        // 0.5 gives two.
        f.Step((int)(at / TweenFixture.Frame));
        // The height is added on top of the straight path. For one jump at half time that path is
        // at (2, 0.5, 4), so the object is expected at (2, 2, 4).
        AssertNear(end * at + new Vector3(0, height, 0), t.Position);
        f.Step(4);
        AssertNear(end, t.Position);
    }

    [Fact]
    public void Physics_tweens_advance_per_physics_step_and_unscaled_tweens_ignore_the_time_scale()
    {
        using var f = new TweenFixture();
        var physics = new Box();
        var scaled = new Box();
        var unscaled = new Box();
        int stepsSeen = 0;
        TweenFixture.Linear(physics, 1f, 1f).SetUpdate(TweenUpdate.Physics).OnUpdate(() => stepsSeen++);
        TweenFixture.Linear(scaled, 1f, 1f);
        TweenFixture.Linear(unscaled, 1f, 1f).SetUpdate(TweenUpdate.UnscaledFrame);
        f.Host.Step(1, 0.1f); // five physics steps of 0.02 s
        // The update callback runs once per physics step, not once per frame.
        Assert.Equal(5, stepsSeen);
        Assert.Equal(0.1f, physics.Value, 4);
        Assert.Equal(0.1f, scaled.Value, 4);
        // At a time scale of 0 the scaled and physics tweens stand still, while the unscaled one
        // gains another 0.2 over the two frames and reaches 0.3.
        f.Host.Time.TimeScale = 0f;
        f.Host.Step(2, 0.1f);
        Assert.Equal(0.1f, physics.Value, 4);
        Assert.Equal(0.1f, scaled.Value, 4);
        Assert.Equal(0.3f, unscaled.Value, 4);
    }

    [Fact]
    public void A_kept_paused_tween_played_forward_then_backward_returns_to_its_first_start_value()
    {
        using var f = new TweenFixture();
        var box = new Box { Value = 8f };
        // Auto-kill is off, so the tween survives its completion and can be played again in either
        // direction. Pausing at creation keeps it from reading its start before the first play.
        var brake = Tween.To(box, Box.Get, Box.Set, 0f, 0.5f).Pause().SetAutoKill(false).SetUpdate(TweenUpdate.Physics);
        f.Host.Step(5, 0.1f);
        Assert.Equal(8f, box.Value); // paused: not even the start was read
        Assert.False(brake.HasStarted);
        // The start is read once playing begins, so the way back must lead to this 10 and not to
        // the 8 held at creation.
        box.Value = 10f;

        brake.PlayForward();
        f.Host.Step(1, 0.1f);
        // Had this call restarted the tween, the four frames below would cover 0.4 s of 0.5 s and
        // the value would not reach 0.
        brake.PlayForward(); // already going forward: changes nothing
        f.Host.Step(4, 0.1f);
        Assert.Equal(0f, box.Value);
        Assert.True(brake.IsActive);
        Assert.True(brake.IsComplete);

        box.Value = 3f; // someone else moved it; backward still heads for the first start
        brake.PlayBackward();
        // 0.2 s of the 0.5 s way back puts the value somewhere in between, so the reversals below
        // happen in mid-flight.
        f.Host.Step(2, 0.1f);
        Assert.InRange(box.Value, 0.1f, 9.9f);
        brake.PlayForward();
        f.Host.Step(1, 0.1f);
        brake.PlayBackward();
        // A full second is more than the way back can need, so the tween has reached its start and
        // stopped, yet is still alive for another play.
        f.Host.Step(10, 0.1f);
        Assert.Equal(10f, box.Value);
        Assert.True(brake.IsActive);
        Assert.False(brake.IsPlaying);
    }

    [Fact]
    public void A_completion_handler_can_restart_its_tween_with_a_new_delay_so_one_tween_cycles_forever()
    {
        using var f = new TweenFixture();
        var box = new Box();
        // The completion handler captures this variable and restarts the tween through it, so it
        // needs a value before the chain that assigns the handle.
        Tween swing = default;
        var delays = new Queue<float>(new[] { 0.5f, 0.25f });
        swing = TweenFixture.Linear(box, 1f, 0.5f).SetRelative().SetDelay(0.25f).SetLoops(2, LoopType.Yoyo)
            .OnComplete(() => swing.Restart(includeDelay: true, changeDelayTo: delays.Count > 0 ? delays.Dequeue() : 0.25f));
        var seen = new List<float>();
        for (int i = 0; i < 14; i++)
        {
            f.Step();
            seen.Add(box.Value);
        }
        // pause 0.25, out 0.5, back 0.5, pause 0.5, out, back, pause 0.25, out, back
        Assert.Equal(new[] { 0f, 0.5f, 1f, 0.5f, 0f, 0f, 0f, 0.5f, 1f, 0.5f, 0f, 0f, 0.5f, 1f }, seen);
        Assert.True(swing.IsActive);
    }

    /// <summary>
    /// Compares by the distance between the points, so small errors on several axes add up against
    /// one tolerance.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    private static void AssertRotation(Vector3 euler, Quaternion actual)
    {
        var expected = EulerMath.FromEuler(euler);
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped. A limit of 0.99999 allows a difference of about half a degree.
        float dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual)));
        Assert.True(dot > 0.99999f, $"expected {euler}, got {EulerMath.ToEuler(actual)}");
    }
}
