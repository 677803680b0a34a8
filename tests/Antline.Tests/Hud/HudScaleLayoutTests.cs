/*
 * Starts a HUD run for each case, drives it to one screen and measures what the canvases draw
 * there. The layout test holds the screen rectangle of each visible graphic to the window, then
 * compares the estimated word areas of the labels pair by pair. The second test changes the
 * settings in the middle of a level and reads scales and font sizes. ShowHint puts up the hint
 * band for both tests, while Stretched, Drawn and Path serve the measuring loop and its failure
 * messages.
 */
namespace Antline.Tests.Hud;

/// <summary>At the largest HUD scale with larger text on, every screen of a level stays on the screen and no two words overlap.</summary>
public class HudScaleLayoutTests
{
    private const string Largest = """{ "UiScale": 150, "LargeText": 1 }""";

    /// <summary>
    /// Two portrait and two landscape sizes, each with five screens, give 20 cases.
    /// </summary>
    public static TheoryData<int, int, string> Cases()
    {
        var data = new TheoryData<int, int, string>();
        foreach (var (w, h) in new[] { (540, 960), (1280, 720), (1920, 1080), (1080, 1920) })
            foreach (var screen in new[] { "start", "play", "pause", "win", "lose" })
                data.Add(w, h, screen);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_piece_is_inside_the_screen_and_no_two_texts_overlap(int width, int height, string screen)
    {
        using var run = HudRun.Start(folder: HudRun.FolderWithPreferences(Largest), width: width, height: height);
        // These two checks come before any measuring: if the saved text were no longer read, the
        // layout would be measured at the default size and could pass while proving nothing.
        Assert.Equal(150, GameSettings.Get(GameSettings.UiScale));
        Assert.True(GameSettings.On(GameSettings.LargeText));
        List<Canvas> canvases = [run.Parts.Canvas];
        switch (screen)
        {
            case "start":
                run.Step(0.2f);
                break;
            case "play":
                run.Hud.TappedToStart();
                ShowHint(run, "Drag left and right to steer the crowd around the obstacles\n" + TutorialHints.KeysSuffix);
                run.Step(0.5f);
                break;
            case "pause":
                run.Hud.TappedToStart();
                run.Step(0.2f);
                run.Parts.Pause.Open();
                run.Step(0.2f);
                // Only the menu's own canvas is measured here, so words of the HUD beneath it
                // cannot count as overlapping the menu.
                canvases = [run.Parts.Pause.GetComponentInParent<Canvas>()!];
                break;
            case "win":
                run.WinWith(gold: 123, multiplier: 7);
                break;
            case "lose":
                run.Hud.TappedToStart();
                run.Step(0.5f);
                run.Hud.LevelCompleted(false);
                run.Step(2.05f);
                var report = EngineObject.FindObjectsByType<LoseReport>().Single();
                // No obstacle caused this loss, so the report is filled by hand, with the cause
                // that has the most characters because it needs the most width.
                var cause = Enum.GetValues<ObstacleTypeEnum>().Select(LoseReport.CauseOf).MaxBy(c => c.Length)!;
                report.causeText!.Value = cause;
                report.causeText.GameObject.SetActive(true);
                run.Step(0.1f);
                break;
        }

        var bounds = new Rect(0f, 0f, width, height);
        var texts = new List<(Text Text, Rect Drawn)>();
        foreach (var canvas in canvases)
        {
            foreach (var g in canvas.GetComponentsInChildren<Graphic>())
            {
                // Confetti falls off the bottom edge by design.
                if (!g.IsActiveAndEnabled || g.Color.A <= 0.01f || Stretched(g, canvas) || Path(g).Contains("/Confetti/", StringComparison.Ordinal)) continue;
                var r = g.RectTransform.ScreenRect;
                // Half a pixel of slack per edge lets rounding through: at width 540 a right edge
                // of 540.4 passes and one of 540.6 fails.
                Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.Max.X <= width + 0.5f && r.Max.Y <= height + 0.5f,
                    $"{screen} at {width}x{height}: '{Path(g)}' at {r} leaves {bounds}");
                if (g is Text t && t.PlainText.Length > 0) texts.Add((t, Drawn(t)));
            }
        }
        // The pair loop below would pass on an empty list, so at least one label has to be found
        // first.
        Assert.NotEmpty(texts);
        // The larger words are in force, the start screen's own among them.
        Assert.Contains(texts, t => t.Text.FontSize > 0f && MathF.Abs(t.Text.FontSize / 1.15f - MathF.Round(t.Text.FontSize / 1.15f)) < 0.01f);
        if (screen == "start")
        {
            var hud = run.Hud;
            var caption = hud.tapToStartButton.GetComponent<PressToStart>()!.caption!;
            Assert.Equal(52f * SettingsScreen.LargeTextFactor, caption.FontSize, 2);
            Assert.Equal(100f * SettingsScreen.LargeTextFactor, hud.levelText.FontSize, 2);
            Assert.Equal(44f * SettingsScreen.LargeTextFactor, run.Parts.ReadySettings.GetComponentInChildren<Text>()!.FontSize, 2);
            // Finding both labels in the list shows that the filter above did not drop them, so
            // they take part in the overlap check.
            Assert.Contains(texts, t => t.Text == caption);
            Assert.Contains(texts, t => t.Text == hud.levelText);
        }
        // Starting j after i compares each pair once and never a label with itself; four labels
        // make six comparisons.
        for (int i = 0; i < texts.Count; i++)
            for (int j = i + 1; j < texts.Count; j++)
                Assert.False(texts[i].Drawn.Overlaps(texts[j].Drawn),
                    $"{screen} at {width}x{height}: '{Path(texts[i].Text)}' {texts[i].Drawn} overlaps '{Path(texts[j].Text)}' {texts[j].Drawn}");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void The_hud_pieces_grow_with_the_setting_and_back(int width, int height)
    {
        using var run = HudRun.Start(width: width, height: height);
        run.Hud.TappedToStart();
        ShowHint(run, "Drag to steer");
        run.Step(0.1f);
        var bar = run.Hud.levelBar!.Transform.Parent!;
        var total = run.Hud.totalValueText!.Transform.Parent!;
        var pill = run.Parts.Hints.panel.Transform;
        Assert.Equal(1f, bar.LocalScale.X, 3);
        // No frame is stepped between a Set and the checks after it, so the new size has to be in
        // force as soon as Set returns.
        GameSettings.Set(GameSettings.UiScale, 150);
        // The total must take the full 150 / 100 = 1.5. The bar and the hint band only have to
        // grow and not pass 1.5, whereas at 75 they must match 0.75 exactly.
        Assert.Equal(1.5f, total.LocalScale.X, 3);
        Assert.True(bar.LocalScale.X is > 1.01f and <= 1.5f, $"bar {bar.LocalScale.X}");
        Assert.True(pill.LocalScale.X is > 1.01f and <= 1.5f, $"hint band {pill.LocalScale.X}");
        GameSettings.Set(GameSettings.UiScale, 75);
        Assert.Equal(0.75f, bar.LocalScale.X, 3);
        Assert.Equal(0.75f, pill.LocalScale.X, 3);
        GameSettings.Set(GameSettings.LargeText, 1);
        // UiScale is still 75 here and must not enter the font size: 54 x 1.15 = 62.1. Turning the
        // setting off has to give 54 again, so the factor may not build up on an already enlarged
        // size.
        Assert.Equal(54f * 1.15f, run.Parts.Hints.hintText.FontSize, 2);
        Assert.True(run.Parts.Hints.hintText.WordWrap);
        GameSettings.Set(GameSettings.LargeText, 0);
        Assert.Equal(54f, run.Parts.Hints.hintText.FontSize, 2);
    }

    private static void ShowHint(HudRun run, string words)
    {
        var hints = run.Parts.Hints;
        // The component is switched off before its panel is filled by hand, so that its own choice
        // of hint does not replace these words.
        hints.Enabled = false;
        hints.panel.GameObject.SetActive(true);
        hints.hintText.Value = words;
        hints.gesture.SetActive(true);
    }

    // Veils and backgrounds cover the whole screen by design.
    private static bool Stretched(Graphic g, Canvas canvas)
    {
        var r = g.RectTransform;
        // Anchors are relative to the parent, so an image filling a small button also spans from
        // zero to one; the width test, with one pixel of slack, keeps such an image in the bounds
        // check. A Text is never exempt.
        return r.AnchorMin == Vector2.Zero && r.AnchorMax == Vector2.One && g is Image && r.ScreenRect.Width >= canvas.RectTransform.ScreenRect.Width - 1f;
    }

    // Where a label's words are drawn: its rectangle, narrowed to the words' width and height
    // (an estimate from the font size) on the side its alignment puts them.
    private static Rect Drawn(Text t)
    {
        var r = t.RectTransform.ScreenRect;
        float px = t.ScreenFontSize;
        var lines = t.PlainText.Split('\n');
        // Each character counts as 0.55 of the font size wide and each line as 1.1 high, capped by
        // the rectangle. At 40 pixels, two lines of at most 10 characters come to 220 by 88.
        float w = MathF.Min(r.Width, lines.Max(l => l.Length) * px * 0.55f);
        float h = MathF.Min(r.Height, lines.Length * px * 1.1f);
        // Split sees only the written line breaks, not those made by wrapping, so a wrapped label
        // is taken to fill its whole height.
        if (t.WordWrap) { w = MathF.Min(r.Width, w); h = r.Height; }
        float x = t.Alignment switch
        {
            TextAlignment.UpperLeft or TextAlignment.MiddleLeft or TextAlignment.LowerLeft => r.X,
            TextAlignment.UpperRight or TextAlignment.MiddleRight or TextAlignment.LowerRight => r.Max.X - w,
            _ => r.Center.X - w / 2f,
        };
        // Y grows upwards, so upper alignments measure down from Max.Y and lower ones start at
        // r.Y.
        float y = t.Alignment switch
        {
            TextAlignment.UpperLeft or TextAlignment.UpperCenter or TextAlignment.UpperRight => r.Max.Y - h,
            TextAlignment.LowerLeft or TextAlignment.LowerCenter or TextAlignment.LowerRight => r.Y,
            _ => r.Center.Y - h / 2f,
        };
        return new Rect(x, y, w, h);
    }

    private static string Path(Component c)
    {
        var names = new List<string>();
        // The walk goes from the component up to the root, hence the Reverse: the result reads
        // root first, which the search for "/Confetti/" relies on.
        for (var t = c.Transform; t is not null; t = t.Parent) names.Add(t.GameObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }
}
