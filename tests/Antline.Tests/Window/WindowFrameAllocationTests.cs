using Antline.Tests.Replays;

namespace Antline.Tests.Window;

/// <summary>
/// The window's part of a frame allocates nothing frame by frame once warm: counted in
/// <see cref="WindowProbe"/> (a child process under Xvfb) on a level's start screen and over the
/// bot's play of the busiest level. The tick's own bytes are the headless level test's
/// (<see cref="LevelPlayAllocationTests"/>).
/// </summary>
[Collection(ChildRuns.SecondWindow)]
public class WindowFrameAllocationTests
{
    [XvfbFact]
    public void Warm_window_frames_allocate_nothing_for_the_hud_text_and_the_scene_only_as_the_crowd_grows()
    {
        var run = ProbeRun.Start("warm", "540x960", "--seed", "1");
        var lines = run.All("warm");
        // PHASE ui scene sceneFrames rest frames mergeFrames
        var start = lines.Single(l => l[0] == "start").Skip(1).Select(long.Parse).ToArray();
        var play = lines.Single(l => l[0] == "play").Skip(1).Select(long.Parse).ToArray();
        string Say(long[] v) => $"view and HUD text {v[0]} B, scene {v[1]} B in {v[2]} frames, rest of the loop {v[3]} B, over {v[4]} frames ({v[5]} with merges left out)";

        Assert.True(start[4] >= 100, Say(start));
        Assert.True(start[0] == 0 && start[1] == 0, "the start screen: " + Say(start));
        // Real play with the crowd on screen, not a few frames before an early end.
        Assert.True(play[4] >= 300, Say(play));
        Assert.True(play[0] == 0, "in play: " + Say(play));
        // The scene grows a list now and then, when the crowd in view is the biggest yet; a cost
        // paid every frame (as the labels' text once was) would show in nearly every frame.
        Assert.True(play[2] <= play[4] / 20, "in play: " + Say(play));
        // The rest of the window's loop (input, the window's requests, the monitor's work area read
        // once a second) allocates nothing either.
        foreach (var v in new[] { start, play }) Assert.True(v[3] == 0, Say(v));
    }
}
