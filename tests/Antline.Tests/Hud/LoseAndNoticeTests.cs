/*
 * Checks the short messages the game shows: the cause of death on the lose screen, the steering
 * hint with its key names, and the notice for muting. The cause is tested in a real crowd level
 * where an obstacle kills the leader, and the rest through a HUD run or the static text functions.
 * Key bindings and the mute state are changed through GameSettings and GameAudio, and the tests
 * then read what the labels show.
 */
using Antline.Tests.Crowd;

namespace Antline.Tests.Hud;

public class LoseAndNoticeTests
{
    [Theory]
    [InlineData(ObstacleTypeEnum.Knife, "Cut by a knife")]
    [InlineData(ObstacleTypeEnum.Hand, "Squashed by a hand")]
    [InlineData(ObstacleTypeEnum.FlySwatter, "Swatted")]
    public void The_lose_screen_says_what_killed_the_leader(ObstacleTypeEnum kind, string cause)
    {
        using var level = CrowdLevel.Start();
        level.TapToStart().Seconds(0.3f);
        // The obstacle goes 0.2 ahead of the leader's current position, so the leader meets it
        // almost at once. RunUntil then gives the lose buttons at most 400 steps to appear.
        level.PlaceObstacle(kind, level.Leader.Transform.Position + new Vector3(0f, 0f, 0.2f));
        level.Host.RunUntil(() => level.Hud.loseButton.ActiveSelf, 400, "the lose buttons", CrowdLevel.Step);
        Assert.Equal(kind, level.Leader.KilledBy);
        var report = level.Hud.endPanel.GetComponentInChildren<LoseReport>()!;
        Assert.True(report.causeText!.GameObject.ActiveInHierarchy);
        Assert.Equal(cause, report.causeText.Value);
        // The multiplier's badge belongs to a win.
        Assert.False(level.Hud.multiplierBadge!.ActiveInHierarchy);
    }

    [Fact]
    public void Every_kind_of_obstacle_has_its_own_cause()
    {
        var causes = Enum.GetValues<ObstacleTypeEnum>().Select(LoseReport.CauseOf).ToList();
        Assert.All(causes, c => Assert.False(string.IsNullOrWhiteSpace(c)));
        // A new obstacle kind that shares another's wording fails here, since the distinct count
        // drops below the number of kinds.
        Assert.Equal(causes.Count, causes.Distinct().Count());
        Assert.Equal("Sprayed", LoseReport.CauseOf(ObstacleTypeEnum.Spray));
    }

    /// <summary>
    /// The drag gesture alone does not bring the keys, as the second and third rows show, nor do
    /// words that begin with "Drag" when the gesture is None, as in the last.
    /// </summary>
    [Theory]
    [InlineData("Drag left and right to steer", HintGesture.Drag, true)]
    [InlineData("Steer away and the meal is left half eaten", HintGesture.Drag, false)]
    [InlineData("Obstacles kill ants: steer around them", HintGesture.Drag, false)]
    [InlineData("Pass when the knife is up", HintGesture.None, false)]
    [InlineData("Drag to the food", HintGesture.None, false)]
    public void Only_the_hint_that_teaches_the_drag_names_the_keys(string text, HintGesture gesture, bool keys)
    {
        var shown = TutorialHints.TextOf(new HintSpec { Text = text, Gesture = gesture });
        Assert.Equal(keys, shown.Contains(TutorialHints.KeysSuffix, StringComparison.Ordinal));
        // Whatever is added must come after the hint's own words, which stay unchanged at the
        // front.
        Assert.StartsWith(text, shown, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(Key.Left, Key.Right, "or Left/Right")]
    [InlineData(Key.J, Key.L, "or J/L")]
    [InlineData(Key.LeftShift, Key.Alpha2, "or Left Shift/2")]
    public void The_steering_hint_names_the_keys_the_player_bound_and_follows_a_rebinding(Key left, Key right, string line)
    {
        using var run = HudRun.Start();
        var hints = run.Parts.Hints;
        // A bare object serves as the leader, so the hint can come up with no crowd in the scene.
        hints.leader = new GameObject("Leader").Transform;
        hints.hints = [new HintSpec { Text = "Drag left and right to steer", Gesture = HintGesture.Drag, Z = 0f }];
        run.Hud.TappedToStart();
        run.Step(0.2f);
        Assert.Equal("Drag left and right to steer\n" + TutorialHints.KeysSuffix, hints.hintText.Value);
        // Rebound while the hint is up (from the pause menu's settings): the words follow at once.
        GameSettings.Bind(GameSettings.SteerLeftKey, left);
        GameSettings.Bind(GameSettings.SteerRightKey, right);
        Assert.Equal((left, right), (GameSettings.KeyOf(GameSettings.SteerLeftKey), GameSettings.KeyOf(GameSettings.SteerRightKey)));
        // No frame is stepped after the two Bind calls, so the label must already hold the new
        // names. Alpha2 is written as plain 2 and LeftShift as two words.
        Assert.Equal("Drag left and right to steer\n" + line, hints.hintText.Value);
        Assert.Equal("Drag left and right to steer\n" + line, TutorialHints.TextOf(hints.hints[0]));
        Assert.DoesNotContain(TutorialHints.KeysSuffix, TutorialHints.TextOf(new HintSpec { Text = "Pass when the knife is up" }));
    }

    [Fact]
    public void The_hint_text_wraps_to_its_band()
    {
        using var run = HudRun.Start();
        Assert.True(run.Parts.Hints.hintText.WordWrap);
    }

    [Fact]
    public void Muting_and_unmuting_say_so_on_the_screen_for_a_moment()
    {
        using var run = HudRun.Start();
        var toast = EngineObject.FindObjectsByType<SoundToast>().Single();
        Assert.False(toast.Showing);
        // The starting mute state is read, not assumed; the first toggle must announce its
        // opposite, and the second toggle the state it began with.
        bool before = GameAudio.Muted;
        GameAudio.ToggleMute();
        run.Host.Step();
        Assert.True(toast.Showing);
        Assert.Equal(before ? SoundToast.OnText : SoundToast.OffText, toast.label.Value);
        // A volume change alone says nothing new.
        run.Step(SoundToast.ShowSeconds + 0.5f);
        Assert.False(toast.Showing);
        // Picks a value that differs from the current one, 60 if it is 50 and otherwise 50, so
        // that the volume really changes.
        GameAudio.SetMusicVolume(GameAudio.MusicVolume == 50 ? 60 : 50);
        run.Host.Step();
        Assert.False(toast.Showing);
        // Under the pause menu, where the game's time stands still, it still comes and goes.
        run.Parts.Pause.Open();
        GameAudio.ToggleMute();
        run.Host.Step();
        Assert.True(toast.Showing);
        Assert.Equal(before ? SoundToast.OffText : SoundToast.OnText, toast.label.Value);
        // Frames are counted here at a fixed 1/60 second each, because game time does not advance
        // under the menu. The extra half second adds 30 frames beyond the notice's own time.
        run.Host.Step((int)((SoundToast.ShowSeconds + 0.5f) * 60f), 1f / 60f);
        Assert.False(toast.Showing);
    }
}
