/*
 * Pins the order of work inside one frame by letting a participant from each kind of work write
 * its name to one shared list. The test first builds the scene and runs frames to get the routine
 * and the tween going, then clears the list and records a single frame. In that frame the routine
 * also sets an animator trigger, and a late-update hook reads the resulting state, which proves
 * the order by its effect as well. At the end the phases of the registered systems are compared
 * with the order in which the world lists them.
 */
using Engine.Tests.Tasks;
using Xunit.Abstractions;

namespace Engine.Tests;

public class FramePhaseTests(ITestOutputHelper output)
{
    private sealed class Stepper : Behaviour
    {
        /// <summary>
        /// Null until the test assigns it, so the frame that sets up the scene leaves no entries.
        /// </summary>
        public List<string>? Trace;
        protected internal override void Update() => Trace?.Add("Update");
        protected internal override void LateUpdate() => Trace?.Add("LateUpdate");
        protected internal override void FixedUpdate() => Trace?.Add("FixedUpdate");
    }

    private sealed class Probe
    {
        public readonly List<string> Trace = new();
        /// <summary>
        /// Turned on only for the recorded frame; a trigger set earlier would move the animator to
        /// "Moved" too soon and prove nothing about the order.
        /// </summary>
        public bool Armed;
    }

    private static async FrameTask NoteEveryFrame(Probe probe, Animator animator)
    {
        while (true)
        {
            // The wait comes before the note, so starting the routine records nothing: it writes
            // once for each frame that resumes it.
            await FrameTask.Yield();
            probe.Trace.Add("routine");
            if (probe.Armed) animator.SetTrigger("Go");
        }
    }

    [Fact]
    public void A_frame_runs_update_content_tasks_tweens_animators_late_update_in_that_order()
    {
        using var fx = new Content.ContentFixture();
        fx.Write("note.json", """{ "name": "n" }""");
        using var host = fx.Start();
        var probe = new Probe();
        var trace = probe.Trace;
        var go = new GameObject("probe");
        var stepper = go.AddComponent<Stepper>();
        var animator = go.AddComponent<Animator>();
        animator.Controller = new AnimatorController().AddTrigger("Go").AddState("Idle").AddState("Moved")
            .AddTransition("Idle", "Moved", AnimatorCondition.Trigger("Go"));
        host.Step();

        stepper.Trace = trace;
        stepper.StartRoutine(NoteEveryFrame(probe, animator));
        // The setter does nothing; the tween is here only for its OnUpdate callback. The list is
        // passed in as state, which lets the lambdas be static.
        Tween.To(trace, static _ => 0f, static (_, _) => { }, 1f, 10f).OnUpdate(trace, static t => t.Add("tween"));
        string? stateAtLate = null;
        var hooks = go.AddComponent<FrameHooks>();
        host.Step(); // the first frame of the tween and the routine's first wait
        trace.Clear();
        probe.Armed = true;
        // Requested between frames, so the load is finished by the content phase of the next one.
        // That is why "content" must appear after "Update" and before "routine".
        var load = ContentLoader.LoadAssetAsync<Content.Record>("note");
        load.Completed += _ => trace.Add("content");
        hooks.OnLateUpdate = () => stateAtLate = animator.CurrentStateName;
        // A frame of 0.02 s adds exactly one fixed step, whatever part of a step was left over, so
        // "FixedUpdate" appears once.
        host.Step(1, 0.02f);

        output.WriteLine("phases: " + string.Join(", ", host.World.SystemsInOrder.Select(s => $"{s.Phase} {s.System.GetType().Name}")));
        output.WriteLine("frame: " + string.Join(", ", trace));
        Assert.Equal(new[] { "FixedUpdate", "Update", "content", "routine", "tween", "LateUpdate" }, trace);
        // The trigger the routine set this frame is taken by the animators later in the same frame.
        Assert.Equal("Moved", stateAtLate);
        Assert.True(load.Succeeded);

        var phases = host.World.SystemsInOrder.Select(s => s.Phase).ToList();
        // OrderBy is stable, so the lists are equal exactly when the phases never go down; systems
        // that share a phase may stand in any order.
        Assert.Equal(phases.OrderBy(p => (int)p), phases);
        Assert.Equal(FramePhase.Content, Phase<ContentSystem>(host));
        Assert.Equal(FramePhase.Animation, Phase<AnimationSystem>(host));
        Assert.True(FramePhase.Tasks < FramePhase.Tweens && FramePhase.Tweens < FramePhase.Animation);
    }

    /// <summary>
    /// Single throws when the system is missing or registered twice, so either mistake fails the
    /// test.
    /// </summary>
    private static FramePhase Phase<T>(HeadlessHost host) => host.World.SystemsInOrder.Single(s => s.System is T).Phase;
}
