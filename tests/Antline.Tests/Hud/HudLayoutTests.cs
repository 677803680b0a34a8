/*
 * Builds the HUD in a headless run and checks it in two ways: by reflection, that the controller's
 * public fields are filled, and by geometry, that the end screen can be read and tapped. The
 * geometry test wins a level first, so the panel and its buttons are up, and repeats at several
 * screen sizes with and without the designer tools. Rectangles are in screen pixels, so sizes
 * meant in canvas units are divided by the canvas scale.
 */
using System.Reflection;

namespace Antline.Tests.Hud;

public class HudLayoutTests
{
    [Fact]
    public void The_built_hud_sets_every_reference_the_controller_uses()
    {
        using var run = HudRun.Start();
        var hud = run.Hud;
        // Reading the fields by reflection means a public field added later is covered without
        // touching this test: the HUD builder must set it, or the failure names it.
        foreach (var field in typeof(EndScreenController).GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            var value = field.GetValue(hud);
            Assert.True(value is not null, $"{field.Name} is not set");
            // A destroyed engine object can still be a non-null reference, so it needs a check of
            // its own.
            if (value is EngineObject o) Assert.False(o.IsDestroyed, field.Name);
            if (value is List<GameObject> list)
                Assert.True(list.Count > 0 && list.All(e => e is not null), $"{field.Name} is empty or has holes");
        }
        Assert.True(hud.stars.Count >= 3);
        Assert.Same(run.Parts.Canvas, hud.GetComponentInParent<Canvas>());
        // Exactly one look is in force, and the flights' targets follow it.
        Assert.NotEqual(hud.gemIcon.GameObject.ActiveSelf, hud.goldIcon.GameObject.ActiveSelf);
        Assert.Equal(hud.gemIcon.GameObject.ActiveSelf, hud.gemStat.ActiveSelf);
    }

    [Theory]
    [InlineData(540, 960, false)]
    [InlineData(540, 960, true)]
    [InlineData(1080, 2400, false)]
    [InlineData(768, 1024, true)]
    public void Every_button_and_label_of_the_end_screen_is_on_screen_and_readable(int width, int height, bool designer)
    {
        using var run = HudRun.Start(width: width, height: height, designer: designer);
        run.WinWith(gold: 1, multiplier: 7);
        var screen = new Rect(0f, 0f, width, height);
        var designerButtons = new[] { run.Parts.Ribbon, run.Parts.Background, run.Parts.ToGold };
        // The look switches are a designer's tools: a player never sees them.
        Assert.All(designerButtons, b => Assert.Equal(designer, b.IsActiveAndEnabled));
        // The designer's buttons join the overlap, bounds and size checks only when they are
        // shown.
        var buttons = new[] { run.Parts.Collect, run.Parts.BonusCollect, run.Parts.Next }.Concat(designer ? designerButtons : []).ToList();
        // The count says what produced it.
        Assert.True(run.Hud.multiplierText!.IsActiveAndEnabled);
        Assert.Equal("x7", run.Hud.multiplierText.Value);
        // The count, its multiplier, the home bonus line, the bonus meter with its needle's reach, and the stars.
        var labels = new[]
        {
            run.Hud.countText.RectTransform.ScreenRect, run.Hud.multiplierText.GetComponentInParent<Image>()!.ScreenRect,
            run.Hud.homeBonusLine!.GetComponent<RectTransform>()!.ScreenRect, run.Hud.bonusMeter!.GetComponent<RectTransform>()!.ScreenRect,
        }.Concat(run.Hud.starSlots.Select(s => s.GetComponent<RectTransform>()!.ScreenRect)).ToArray();
        Assert.True(run.Hud.bonusMeter.ActiveInHierarchy);
        // The loop below compares buttons with labels only, so overlaps between two labels are
        // checked here.
        Assert.False(run.Hud.homeBonusLine.GetComponent<RectTransform>()!.ScreenRect.Overlaps(run.Hud.bonusMeter.GetComponent<RectTransform>()!.ScreenRect), "the home bonus covers the meter");
        Assert.False(run.Hud.homeBonusLine.GetComponent<RectTransform>()!.ScreenRect.Overlaps(run.Hud.countText.RectTransform.ScreenRect), "the home bonus covers the count");
        foreach (var b in buttons)
            foreach (var l in labels)
                Assert.False(b.GetComponent<RectTransform>()!.ScreenRect.Overlaps(l), $"{b.Name} covers a label");
        foreach (var b in buttons)
        {
            // For the height check below, a scale factor of 2 would call for at least 220 pixels.
            var r = b.GetComponent<RectTransform>()!.ScreenRect;
            Assert.True(b.IsActiveAndEnabled, b.Name);
            Assert.True(r.Min.X >= 0f && r.Min.Y >= 0f && r.Max.X <= screen.Max.X && r.Max.Y <= screen.Max.Y, $"{b.Name} at {r} leaves {screen}");
            // At least a finger wide in reference units.
            Assert.True(r.Height / run.Parts.Canvas.ScaleFactor >= 110f, b.Name);
        }
        foreach (var text in run.Parts.Canvas.GetComponentsInChildren<Text>())
            Assert.True(text.FontSize >= 36f, $"'{text.Name}' is too small to read");
        // The topmost hit at the middle of Next must be Next itself; another graphic lying over
        // it, even an invisible one, could take the tap.
        var topmost = World.Current.GetSystem<UIEventSystem>()!.Raycast(run.Parts.Next.GetComponent<RectTransform>()!.ScreenRect.Center);
        Assert.Same(run.Parts.Next.GameObject, topmost!.GameObject);
    }
}
