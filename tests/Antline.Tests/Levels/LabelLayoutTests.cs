/*
 * Checks that text drawn over the level stays clear of the HUD, by comparing screen rectangles
 * while the game is stepped. The first test plays shipped levels, runs WorldLabelLayout on sampled
 * frames and tests the labels it leaves visible against HudRects and one another. The second moves
 * a lone leader past three hints and checks the hint band's place, text and gesture at each stop.
 * Faults in the level test are gathered through the whole run, so a failure can report several at
 * once.
 */
namespace Antline.Tests.Levels;

/// <summary>Every shipped level played on the two reference screens: its world labels never cover the HUD or one another.</summary>
public class LabelLayoutTests
{
    public static TheoryData<string, int, int> LevelsAndScreens()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var key in LevelContent.Keys())
        {
            data.Add(key, 540, 960);
            data.Add(key, 1080, 1920);
        }
        return data;
    }

    /// <summary>The drawn HUD elements on screen now, as the label layout sees them.</summary>
    private static List<(string Name, Rect Rect)> HudRects()
    {
        var list = new List<(string, Rect)>();
        foreach (var canvas in Canvas.All)
        {
            if (!canvas.IsActiveAndEnabled) continue;
            // An element counts only if it is active and not almost fully transparent. An image
            // contributes just its filled part, so a half-empty bar does not claim the room of a
            // full one.
            foreach (var g in canvas.Graphics)
                if (g.IsActiveAndEnabled && g.Color.A > 0.002f)
                    list.Add((g.Name, g is Image i ? i.FilledScreenRect : g.ScreenRect));
        }
        return list;
    }

    [Theory]
    [MemberData(nameof(LevelsAndScreens))]
    public void A_level_played_through_shows_no_label_over_the_hud_or_over_another_label(string key, int width, int height)
    {
        using var host = LevelRun.StartShipped(key, width, height);
        var hud = EndScreenController.Instance;
        hud.TappedToStart();
        var leader = PlayerController.Instance;

        int samples = 0, countSamples = 0, countShown = 0, foodShown = 0;
        var hiddenCount = new List<string>();
        var faults = new List<string>();
        // Ends when the end panel opens, or after 2400 frames if the level is not finished by
        // then.
        for (int frame = 0; frame < 60 * 40 && !hud.endPanel.ActiveSelf; frame++)
        {
            host.Step();
            if (frame % 15 != 0) continue;
            // Sets the HiddenByLayout marks for this frame, so it must come after the step and
            // before the visible labels are collected.
            WorldLabelLayout.Run(host.World, Camera.Main!);
            samples++;
            var hudRects = HudRects();
            var shown = RenderRegistry.Of(host.World).Texts.AsSpan().ToArray().Where(t => t.OnScreen && !t.HiddenByLayout).ToList();
            // Looks where the count is inactive or off the screen are left out, so the share
            // checked at the end measures only the layout's choice to hide it.
            if (leader.countText.IsActiveAndEnabled && leader.countText.OnScreen)
            {
                countSamples++;
                if (shown.Contains(leader.countText)) countShown++;
                else hiddenCount.Add($"frame {frame} z {leader.Transform.Position.Z:0.0}: the count at {leader.countText.ScreenRect} under " + string.Join("; ", hudRects.Where(h => h.Rect.Overlaps(leader.countText.ScreenRect)).Select(h => h.Name + " " + h.Rect)));
            }
            if (shown.Any(t => t.LayoutPriority == LabelPriority.Food)) foodShown++;
            for (int i = 0; i < shown.Count; i++)
            {
                var r = shown[i].ScreenRect;
                foreach (var (name, h) in hudRects)
                    if (r.Overlaps(h)) faults.Add($"frame {frame}: '{shown[i].Text}' at {r} covers the HUD's {name} at {h}");
                // Starting at i + 1 tests a pair once and never a label against itself.
                for (int j = i + 1; j < shown.Count; j++)
                    if (r.Overlaps(shown[j].ScreenRect)) faults.Add($"frame {frame}: '{shown[i].Text}' and '{shown[j].Text}' overlap");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(10)));
        // The layout keeps what matters: the crowd's count shows nearly all the way, the food's worth when in sight.
        Assert.True(samples > 20, $"only {samples} looks at the level");
        // The count may give way now and then: of 100 looks it must show in 80.
        Assert.True(countShown >= countSamples * 0.8, $"the crowd's count showed in {countShown} of {countSamples} looks:\n" + string.Join("\n", hiddenCount.Take(20)));
        Assert.True(foodShown > 0, "no food label ever showed");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1080, 2400)]
    public void The_hint_band_sits_where_the_hud_leaves_room_and_shows_one_hint_at_a_time(int width, int height)
    {
        using var run = Hud.HudRun.Start(width: width, height: height);
        var hints = run.Parts.Hints;
        var leader = new GameObject("Leader").Transform;
        hints.leader = leader;
        hints.hints =
        [
            new HintSpec { Z = 6.5f, Text = "Drag left and right to steer", Gesture = HintGesture.Drag },
            new HintSpec { Z = 15f, Text = "Pick up the coins" },
            new HintSpec { Z = 17f, Text = "Run into food: ants eat it and breed!" },
        ];
        run.Host.Step();
        Assert.False(hints.panel.IsActiveAndEnabled, "no hint on the start screen");
        run.Hud.TappedToStart();

        var seen = new List<string>();
        // A step of 0.25 is exact in binary, so z adds up without error and the last stop is
        // exactly 30.
        for (float z = 0f; z <= 30f; z += 0.25f)
        {
            leader.Position = new Vector3(0f, 0f, z);
            run.Host.Step();
            string now = hints.panel.IsActiveAndEnabled ? hints.hintText.Value : "";
            // Adds the text only when it changes, so the list ends up as the sequence of hints and
            // gaps, however many steps each lasted.
            if (seen.Count == 0 || seen[^1] != now) seen.Add(now);
            if (!hints.panel.IsActiveAndEnabled) continue;
            // The band and its text stay clear of everything else the HUD draws, and on the screen.
            var band = hints.panel.ScreenRect;
            Assert.True(band.X >= 0f && band.XMax <= width && band.Y >= 0f && band.YMax <= height, $"{band}");
            foreach (var canvas in Canvas.All)
                foreach (var g in canvas.Graphics)
                {
                    // The band and its children are skipped because they overlap the band by
                    // design; invisible elements are skipped because they cover nothing.
                    if (!g.IsActiveAndEnabled || g.Color.A <= 0.002f || g.Transform.IsChildOf(hints.panel.Transform) || g == hints.panel) continue;
                    Assert.False(band.Overlaps(g.ScreenRect), $"the hint band covers {g.Name}");
                }
            // Only the first hint has the Drag gesture, so the finger must be hidden for the other
            // two.
            Assert.Equal(hints.gesture.ActiveInHierarchy, hints.Shown == 0);
            // Two lines of text fit their box, and the finger swings below them.
            var textBox = hints.hintText.ScreenRect;
            Assert.True(textBox.Height >= 2f * hints.hintText.ScreenFontSize, $"{textBox} holds no two lines of {hints.hintText.ScreenFontSize} px");
            // Two opposite corners are enough, as both rectangles are parallel to the screen's
            // axes.
            Assert.True(band.Contains(textBox.Min) && band.Contains(textBox.Max), $"the text {textBox} leaves the band {band}");
            var track = hints.gesture.GetComponent<RectTransform>()!.ScreenRect;
            Assert.False(textBox.Overlaps(track), $"the text {textBox} runs into the gesture {track}");
        }
        // The empty entries are the stretches with no hint. There is none between the second and
        // third, whose positions are only 2 apart, so one replaces the other directly. The added
        // line about Left/Right comes with the drag hint, as its own text does not hold it.
        Assert.Equal(["", "Drag left and right to steer\nor Left/Right", "", "Pick up the coins", "Run into food: ants eat it and breed!", ""], seen);

        // The finger swings while the steering hint shows.
        leader.Position = new Vector3(0f, 0f, 5f);
        // The leader has gone back from 30 to 5, short of the steering hint's 6.5, so that hint is
        // due again. The spread between the extremes is measured, so the finger's phase at the
        // start does not matter.
        var xs = new List<float>();
        for (int i = 0; i < 60; i++) { run.Host.Step(); xs.Add(hints.finger.AnchoredPosition.X); }
        Assert.True(xs.Max() - xs.Min() > 200f, $"the finger moved {xs.Max() - xs.Min()}");
    }
}
