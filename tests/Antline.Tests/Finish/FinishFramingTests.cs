/*
 * Plays one crowded level by autoplay and checks, in each frame of the lift's rise, that the
 * camera keeps the important points on screen and below the HUD. CrowdedLevel writes the level as
 * JSON, and the test steps the run by hand, first until the hub has planned the rise and then
 * until the win. HudBandBottom supplies the upper limit for the projected points, measured anew
 * for each checked frame.
 */
using Antline.Tests.WholeGame;
using Velmora;

namespace Antline.Tests.Finish;

public class FinishFramingTests
{
    /// <summary>A short straight level whose crowd of 30 (more than the lift counts) walks to the nest.</summary>
    private static string CrowdedLevel()
    {
        // Five rows of six behind the leader: x runs from -0.45 to 0.45 and z from 0.9 back to
        // 0.18. Invariant formatting keeps the decimal point that JSON needs, whatever the
        // machine's culture.
        var ants = string.Join(",\n", Enumerable.Range(0, 30).Select(i =>
            FormattableString.Invariant($"    {{\"x\": {(i % 6 - 2.5f) * 0.18f}, \"z\": {0.9f - (i / 6) * 0.18f}}}")));
        return $$"""
            {
              "version": 1,
              "name": "Crowded finish",
              "track": {"length": 30, "width": 4.5},
              "leader": {"x": 0, "z": 1.2, "moveSpeed": 3.2},
              "ants": [
            {{ants}}
              ],
              "stars": {"two": 20, "three": 30},
              "finish": {"z": 20},
              "nest": {"z": 24}
            }
            """;
    }

    [Fact]
    public void The_camera_frames_the_whole_rising_lift_below_the_level_bar()
    {
        var dir = HeadlessHost.NewTempFolder();
        using var run = new AutoplayRun(Path.Combine(dir, "data"), AutoplayRun.ContentWithOneLevel(CrowdedLevel()), "--levels", "1");
        GameEngine? hub = null;
        // The hub is looked up again after every frame because it may not exist yet. A negative
        // planned rise means that the finish has not been reached; the frame limit ends a run that
        // never gets there.
        for (int f = 0; f < 60 * 60 && (hub is null || hub.PlannedLiftRise < 0f); f++)
        {
            run.Session.BeforeFrame();
            run.Host.Step();
            hub = GameEngine.Instance;
        }
        Assert.NotNull(hub);
        Assert.Equal(12f, hub!.PlannedLiftRise);
        var hud = EndScreenController.Instance;
        var cam = Camera.Main!;
        var follow = cam.GetComponent<CameraFollow>()!;
        var marks = follow.marks!;
        var nest = hub.antNest.Transform;
        // The nest's second child is the lift; its order among the children matters here.
        var lift = nest.GetChild(1);
        var leader = hub.player.Transform;

        int checkedFrames = 0;
        while (Game.LevelData.Result != GameResult.Win)
        {
            Assert.True(checkedFrames < 60 * 10, "the lift never finished");
            run.Session.BeforeFrame();
            run.Host.Step();
            // Frames before the deck leaves its resting height are neither checked nor counted.
            if (lift.LocalPosition.Y <= NestTemplates.DeckHeight + 0.01f) continue;
            checkedFrames++;
            float hudBottom = HudBandBottom(hud);
            var points = new (string What, Vector3 At)[]
            {
                ("the nest's foot", nest.Position),
                ("the leader on the deck", leader.Position + new Vector3(0f, 0.3f, 0f)),
                ("the top of the marks", nest.Position + new Vector3(0f, marks.PoleTop, 0f)),
            };
            foreach (var (what, at) in points)
            {
                // Z must be positive because a point behind the camera can still project to
                // plausible x and y. Screen y grows upward, so below the bar means a smaller y.
                var s = cam.WorldToScreenPoint(at);
                Assert.True(s.Z > 0f && s.X >= 0f && s.X <= Screen.Width && s.Y >= 0f, $"{what} off screen at {s} (frame {checkedFrames})");
                Assert.True(s.Y < hudBottom, $"{what} at y {s.Y:0} is under the level bar (its band ends at {hudBottom:0}), frame {checkedFrames}");
            }
        }
        // The lift rose 12 over 4.8 s: every one of those frames was looked at.
        Assert.InRange(checkedFrames, 280, 290);
    }

    // The lowest screen edge of what the HUD shows at the top during the run: the level bar with its badges and label, and the gold total.
    private static float HudBandBottom(EndScreenController hud)
    {
        // Starts at infinity so that a HUD showing nothing is caught by the finite check below,
        // instead of giving a limit that every point would pass.
        float bottom = float.PositiveInfinity;
        // The gold total is taken by its parent, so that graphics beside the text count too.
        var parts = new List<Transform> { hud.inLevelUIParent!.Transform, hud.totalValueText!.Transform.Parent! };
        foreach (var part in parts)
            foreach (var g in part.GameObject.GetComponentsInChildren<Graphic>())
                if (g.IsActiveAndEnabled) bottom = MathF.Min(bottom, g.RectTransform.ScreenRect.Y);
        Assert.True(float.IsFinite(bottom), "the HUD shows its level bar during the finish");
        return bottom;
    }
}
