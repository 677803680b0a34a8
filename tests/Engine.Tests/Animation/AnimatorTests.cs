/*
 * Drives Animator components through a headless host and checks state transitions, parameters,
 * controller validation, clip posing, the state clock and allocation. Machine builds a controller
 * whose states matter only by name, while Poses and Creature supply a small hierarchy with clips
 * that visibly move it. Most tests set parameters, step the host by a fixed frame and then read
 * the state name, the state time or a child's transform. A state entered by a transition shows
 * time 0 in that frame and starts to advance in the next, which many of the expected values depend
 * on.
 */
namespace Engine.Tests.Animation;

public class AnimatorTests
{
    private const float Frame = 0.25f; // exact in binary, so clip times land on the keys

    /// <summary>
    /// Idle is added first and is the state the machine starts in. "Walk" and "Eat" each name both
    /// a state and a trigger. No transition reads Pace, which is there for its default of 1.5.
    /// </summary>
    private static AnimatorController Machine()
    {
        var run = new AnimationClip("Run", 0.5f, loop: false);
        return new AnimatorController()
            .AddTrigger("Eat").AddTrigger("Walk").AddBool("Moving").AddInt("Gear").AddFloat("Pace", 1.5f)
            .AddState("Idle").AddState("Walk").AddState("Eat").AddState("Run", run).AddState("Pose")
            .AddTransition("Idle", "Walk", AnimatorCondition.IsTrue("Moving"))
            .AddTransition("Walk", "Idle", AnimatorCondition.IsFalse("Moving"))
            .AddTransition("Walk", "Run", AnimatorCondition.Greater("Gear", 1))
            .AddExitTransition("Run", "Idle", 1f)
            .AddTransition("Idle", "Pose", AnimatorCondition.IntEquals("Gear", 3))
            .AddTransition("Pose", "Idle", AnimatorCondition.IntNotEqual("Gear", 3))
            .AddAnyStateTransition("Eat", AnimatorCondition.Trigger("Eat"))
            .AddTransition("Eat", "Walk", AnimatorCondition.Trigger("Walk"));
    }

    /// <summary>
    /// Script words: "Name!" sets a trigger, "~Name" resets it, "Name=v" sets a bool (0/1) or int,
    /// "." runs a frame and notes the state.
    /// </summary>
    [Theory]
    [InlineData("Eat! .", "Eat")]
    [InlineData("Eat! . Walk! .", "Eat Walk")]
    [InlineData("Walk! . Eat! . .", "Idle Eat Walk")]            // a trigger waits until a transition uses it
    [InlineData("Walk! ~Walk . Eat! . .", "Idle Eat Eat")]       // unless it is reset
    [InlineData("Eat! . Eat! . Walk! . .", "Eat Eat Walk Eat")]  // no re-entry from any state: the trigger waits
    [InlineData("Moving=1 . . Moving=0 .", "Walk Walk Idle")]
    [InlineData("Moving=1 . Gear=2 . . . . .", "Walk Run Run Idle Walk Run")] // the run leaves after one play (0.5 s)
    [InlineData("Gear=3 . . Gear=4 .", "Pose Pose Idle")]
    public void Transitions_follow_triggers_bools_ints_and_exit_times(string script, string expected)
    {
        using var host = HeadlessHost.StartWith(_ => { });
        var anim = new GameObject("a").AddComponent<Animator>();
        anim.Controller = Machine();
        var seen = new List<string>();
        foreach (var word in script.Split(' '))
        {
            // Words before a "." only change parameters, so the frame sees them all together. The
            // state is noted after the step, giving one expected name for each ".".
            if (word == ".") { host.Step(1, Frame); seen.Add(anim.CurrentStateName!); }
            else if (word.EndsWith('!')) anim.SetTrigger(word[..^1]);
            else if (word.StartsWith('~')) anim.ResetTrigger(word[1..]);
            else
            {
                var (name, value) = (word.Split('=')[0], int.Parse(word.Split('=')[1]));
                // Moving is the only bool the scripts may assign; any other name is set as an int.
                if (name == "Moving") anim.SetBool(name, value != 0); else anim.SetInteger(name, value);
            }
        }
        Assert.Equal(expected, string.Join(" ", seen));
        // A script that ends in Walk got there through the Walk trigger, so the transition must
        // have used it up. For the other scripts the second half is false and this checks nothing.
        Assert.False(anim.IsTriggerSet("Walk") && expected.EndsWith("Walk"));
    }

    [Fact]
    public void Parameters_keep_their_values_and_unknown_or_mistyped_names_warn_once()
    {
        using var host = HeadlessHost.StartWith(_ => { });
        var anim = new GameObject("hand").AddComponent<Animator>();
        // No frame is run in this test, so no transition can use up the trigger or move the state
        // before the values are read back.
        anim.Controller = Machine();

        Assert.Equal(1.5f, anim.GetFloat("Pace"));   // defaults apply before the first frame
        anim.SetInteger("Gear", 100);
        anim.SetBool("Moving", true);
        anim.SetFloat("Pace", 0.25f);
        anim.SetTrigger("Eat");
        Assert.Equal((100, true, 0.25f, true), (anim.GetInteger("Gear"), anim.GetBool("Moving"), anim.GetFloat("Pace"), anim.IsTriggerSet("Eat")));

        anim.SetBool("Hold", true);
        // The repeat must not add a second warning, and neither may the GetBool of the same name
        // below.
        anim.SetBool("Hold", true);
        // Gear is an int, so this write is refused and the 100 stored above has to survive it.
        anim.SetBool("Gear", true);
        Assert.False(anim.GetBool("Hold"));
        Assert.Equal(100, anim.GetInteger("Gear"));
        Assert.Single(Log.Warnings, w => w.Message.Contains("'Hold' does not exist"));
        Assert.Single(Log.Warnings, w => w.Message.Contains("'Gear' is a Int, not a Bool"));
    }

    [Theory]
    [InlineData("to nowhere", "'Nowhere', which is not a state")]
    [InlineData("untyped", "tests 'Speed', which is not a parameter")]
    [InlineData("always", "neither a condition nor an exit time")]
    [InlineData("bool compared", "a Bool parameter 'Moving' cannot be tested with Greater")]
    public void A_controller_that_cannot_work_is_refused_with_the_reason(string kind, string reason)
    {
        // Only valid pieces are added here; each case below then adds the single transition that
        // spoils the controller.
        var c = new AnimatorController().AddBool("Moving").AddState("A").AddState("B");
        _ = kind switch
        {
            "to nowhere" => c.AddTransition("A", "Nowhere", AnimatorCondition.IsTrue("Moving")),
            "untyped" => c.AddTransition("A", "B", AnimatorCondition.Greater("Speed", 1)),
            "always" => c.AddTransition("A", "B"),
            _ => c.AddTransition("A", "B", AnimatorCondition.Greater("Moving", 0)),
        };
        // The Add calls accept the bad transition, and the error comes only when the whole
        // controller is compiled.
        var e = Assert.Throws<InvalidOperationException>(c.Compile);
        Assert.Contains(reason, e.Message);

        // An animator given it says so once and poses nothing, frame after frame.
        using var host = HeadlessHost.StartWith(_ => { });
        var anim = new GameObject("a").AddComponent<Animator>();
        anim.Controller = c;
        anim.SetBool("Moving", true);
        host.Step(3);
        Assert.Null(anim.CurrentStateName);
        // Exactly one error may be logged across assigning the controller, setting a parameter and
        // three frames.
        Assert.Single(Log.Errors, l => l.Message.Contains(reason));
    }

    // ---- clips ---------------------------------------------------------------------------

    private static readonly Vector3 HeadRest = new(0, 2, 0);
    private static readonly Quaternion LegRest = EulerMath.FromEuler(0, 30, 0);

    /// <summary>
    /// The head curve is absolute and replaces the rest height of 2: Y goes 0, 1, 0 over one
    /// second, so 0.5 at 0.25 s. The leg curve is relative and turns on top of the rest rotation,
    /// 10 degrees at 0.25 s. The last curve names a child that Creature doesn't build, to provoke
    /// the warning.
    /// </summary>
    private static AnimationClip Bob() => new AnimationClip("Bob", 1f)
        .AddCurve("Body/Head", ClipProperty.LocalPosition, [new(0, Vector3.Zero), new(0.5f, Vector3.UnitY), new(1, Vector3.Zero)])
        .AddCurve("Leg", ClipProperty.LocalRotation, [new(0, Vector3.Zero), new(1, new Vector3(40, 0, 0))], CurveMode.Relative)
        .AddCurve("Missing/Part", ClipProperty.LocalScale, [new(0, Vector3.One)]);

    /// <summary>
    /// Here t is the clip time in seconds and index 0 is the first listed path, "Body". The scale
    /// goes from 1 times rest to 1.5 times rest at 0.5 s, and the clip doesn't loop.
    /// </summary>
    private static AnimationClip Swell() => AnimationClip.Procedural("Swell", 0.5f, loop: false, ["Body"],
        static (t, targets) => targets.SetLocalScale(0, targets.RestScale(0) * (1f + t)));

    /// <summary>
    /// The children are built and placed before the Animator is added, so the rest pose it must
    /// restore is already there.
    /// </summary>
    private static GameObject Creature(AnimatorController controller)
    {
        var root = new GameObject("creature");
        var body = new GameObject("Body", root.Transform);
        new GameObject("Head", body.Transform).Transform.LocalPosition = HeadRest;
        new GameObject("Leg", root.Transform).Transform.LocalRotation = LegRest;
        root.AddComponent<Animator>().Controller = controller;
        return root;
    }

    /// <summary>
    /// Bob comes first and plays from the start; Swell is reached only through the Eat trigger.
    /// </summary>
    private static AnimatorController Poses() => new AnimatorController()
        .AddTrigger("Eat").AddState("Bob", Bob()).AddState("Swell", Swell())
        .AddAnyStateTransition("Swell", AnimatorCondition.Trigger("Eat"));

    private static Vector3 Head(GameObject g) => g.Transform.Find("Body/Head")!.LocalPosition;
    private static Quaternion Leg(GameObject g) => g.Transform.Find("Leg")!.LocalRotation;
    private static Vector3 BodyScale(GameObject g) => g.Transform.Find("Body")!.LocalScale;

    /// <summary>
    /// A quaternion and its negation are the same rotation, hence the absolute dot product. For
    /// unit quaternions the limit lets through a difference of about half a degree.
    /// </summary>
    private static void AssertNear(Quaternion expected, Quaternion actual)
        => Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_clip_poses_named_children_over_time_and_loops_and_a_state_change_restores_the_rest_pose()
    {
        using var host = HeadlessHost.StartWith(_ => { });
        var g = Creature(Poses());

        // The starting state advances in its first frame, so the clip is already at 0.25 s here,
        // unlike a state entered by a transition.
        host.Step(1, Frame);
        Assert.Equal(new Vector3(0, 0.5f, 0), Head(g));
        AssertNear(LegRest * EulerMath.FromEuler(10, 0, 0), Leg(g));   // relative to the rest rotation
        host.Step(4, Frame);                                           // 1.25 s: looped to 0.25
        Assert.Equal(new Vector3(0, 0.5f, 0), Head(g));
        Assert.Single(Log.Warnings, w => w.Message.Contains("no child 'Missing/Part'"));

        g.GetComponent<Animator>()!.SetTrigger("Eat");
        host.Step(1, Frame);
        // Swell touches neither head nor leg, so both must return to rest in the very frame the
        // state changes. The scale is still 1 because Swell starts at time 0.
        Assert.Equal(HeadRest, Head(g));
        AssertNear(LegRest, Leg(g));
        Assert.Equal(Vector3.One, BodyScale(g));
        host.Step(1, Frame);
        Assert.Equal(new Vector3(1.25f), BodyScale(g));
        host.Step(4, Frame);                                           // a non-looping clip holds its end
        Assert.Equal(new Vector3(1.5f), BodyScale(g));
    }

    [Fact]
    public void Speed_scales_the_clock_and_a_disabled_animator_freezes_the_pose()
    {
        using var host = HeadlessHost.StartWith(_ => { });
        var g = Creature(Poses());
        var anim = g.GetComponent<Animator>()!;
        anim.Speed = 2f;

        host.Step(1, Frame);
        // One 0.25 s frame at speed 2 puts the clip at 0.5 s, the top of the bob.
        Assert.Equal(new Vector3(0, 1, 0), Head(g));

        anim.Enabled = false;
        // Had this frame counted, the clock would read 1 s instead of 0.5 s.
        host.Step(1, Frame);
        Assert.Equal(new Vector3(0, 1, 0), Head(g));
        Assert.Equal(0.5f, anim.StateTime);

        anim.Enabled = true;
        anim.Speed = 1f;
        host.Step(1, Frame);
        Assert.Equal(new Vector3(0, 0.5f, 0), Head(g));                // 0.75 s into the bob
    }

    [Fact]
    public void Copies_share_the_controller_but_pose_their_own_children_with_their_own_parameters()
    {
        using var host = HeadlessHost.StartWith(_ => { });
        var template = Creature(Poses());
        var copy = EngineObject.Instantiate(template, new Vector3(5, 0, 0), Quaternion.Identity);
        var (a, b) = (template.GetComponent<Animator>()!, copy.GetComponent<Animator>()!);
        Assert.Same(a.Controller, b.Controller);

        // Only the copy is triggered; the template has to stay in Bob although both use the same
        // controller object.
        b.SetTrigger("Eat");
        host.Step(1, Frame);

        Assert.Equal(("Bob", "Swell"), (a.CurrentStateName, b.CurrentStateName));
        Assert.Equal(new Vector3(0, 0.5f, 0), Head(template));
        Assert.Equal(HeadRest, Head(copy));
    }

    [Fact]
    public void A_settled_animator_with_nothing_to_pose_keeps_its_time_exactly_and_wakes_for_any_change()
    {
        using var host = HeadlessHost.StartWith(_ => { });
        // Neither clip has curves, so there is nothing to pose and only the clock matters.
        var controller = new AnimatorController()
            .AddTrigger("Eat")
            .AddState("Walk", new AnimationClip("Walk", 0.4f), speed: 0.7f)
            .AddState("Eat", new AnimationClip("Eat", 0.6f))
            .AddAnyStateTransition("Eat", AnimatorCondition.Trigger("Eat"));
        var anim = new GameObject("ant").AddComponent<Animator>();
        anim.Controller = controller;
        anim.Speed = 1.3f;
        var system = World.Current.GetSystem<AnimationSystem>()!;
        // Uneven steps that binary floats can't hold exactly make the rounding depend on the order
        // of the additions, so a shortcut such as one combined sum would be likely to show.
        float[] deltas = [0.02f, 0.013f, 0.031f, 0.017f];

        // What the animator's own frames would sum to, in their order.
        float expected = 0f;
        // Steps the host and adds the same products to expected in the same order, which is what
        // allows exact float comparison. The delta cycle starts again at the first entry on each
        // call.
        void Frames(int n, float stateSpeed)
        {
            for (int i = 0; i < n; i++)
            {
                float dt = deltas[i % deltas.Length];
                host.Step(1, dt);
                expected += dt * anim.Speed * stateSpeed;
            }
        }

        Frames(1, 0.7f);
        // With the first frame this makes 0.83 s of steps, about 0.755 s at the combined speed of
        // 0.91. That is past the 0.4 s clip, so StateTime is shown to run on without wrapping.
        Frames(40, 0.7f);
        // The system's clock for this animator's slot must be running, so the sum is compared in
        // that state.
        Assert.True(system.ClockOf(anim._systemSlot).Running);
        Assert.Equal(expected, anim.StateTime);

        anim.Speed = 0.9f;                                   // a new speed counts from the next frame
        Frames(9, 0.7f);
        Assert.Equal(expected, anim.StateTime);

        anim.Enabled = false;                                // a disabled animator keeps its time
        // Stepped directly rather than through Frames, so expected stays as it was.
        host.Step(3, 0.02f);
        Assert.Equal(expected, anim.StateTime);
        anim.Enabled = true;
        Frames(5, 0.7f);
        Assert.Equal(expected, anim.StateTime);

        anim.SetTrigger("Eat");                              // a trigger is seen at the next frame
        host.Step(1, 0.02f);
        Assert.Equal("Eat", anim.CurrentStateName);
        Assert.Equal(0f, anim.StateTime);
        // The frame that enters Eat contributes no time, so the sum starts again from zero.
        expected = 0f;
        Frames(12, 1f);
        Assert.True(system.ClockOf(anim._systemSlot).Running);
        Assert.Equal(expected, anim.StateTime);
        // Eat has no speed of its own here, so 12 frames at 0.9 give about 0.219 s, or roughly
        // 0.36 of the 0.6 s clip.
        Assert.Equal(expected / 0.6f, anim.NormalizedTime);
    }

    [Fact]
    public void Playing_thousands_of_animators_allocates_nothing_once_warm()
    {
        using var host = HeadlessHost.StartWith(_ => { });
        var controller = Poses();
        var template = Creature(controller);
        for (int i = 0; i < 2000; i++)
        {
            var c = EngineObject.Instantiate(template);
            // Half the copies move to Swell, so both the curve clip and the procedural clip are
            // running when measured.
            if (i % 2 == 0) c.GetComponent<Animator>()!.SetTrigger("Eat");
        }
        // These frames let the triggers take effect and first-use work finish before the
        // measurement.
        host.Step(3, Frame);
        var system = World.Current.GetSystem<AnimationSystem>()!;
        // The 2000 copies plus the template, which is animated too.
        Assert.Equal(2001, system.Count);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Calls the system directly, so the bytes counted are those of animation alone and not of
        // a whole host frame.
        for (int i = 0; i < 50; i++) system.Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
