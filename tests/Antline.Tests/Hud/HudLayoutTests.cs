using System.Reflection;

namespace Antline.Tests.Hud;

public class HudLayoutTests
{
    [Fact]
    public void The_built_hud_sets_every_reference_the_controller_uses()
    {
        using var run = HudRun.Start();
        var hud = run.Hud;
        foreach (var field in typeof(EndScreenController).GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            var value = field.GetValue(hud);
            Assert.True(value is not null, $"{field.Name} is not set");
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
    [InlineData(540, 960)]
    [InlineData(1080, 2400)]
    [InlineData(768, 1024)]
    public void Every_button_and_label_of_the_end_screen_is_on_screen_and_readable(int width, int height)
    {
        using var run = HudRun.Start(width: width, height: height);
        run.WinWith(gold: 1, multiplier: 1);
        var screen = new Rect(0f, 0f, width, height);
        var buttons = new[] { run.Parts.Collect, run.Parts.DoubleCollect, run.Parts.Next, run.Parts.Ribbon, run.Parts.Background, run.Parts.ToGold };
        foreach (var b in buttons)
        {
            var r = b.GetComponent<RectTransform>()!.ScreenRect;
            Assert.True(b.IsActiveAndEnabled, b.Name);
            Assert.True(r.Min.X >= 0f && r.Min.Y >= 0f && r.Max.X <= screen.Max.X && r.Max.Y <= screen.Max.Y, $"{b.Name} at {r} leaves {screen}");
            // At least a finger wide in reference units.
            Assert.True(r.Height / run.Parts.Canvas.ScaleFactor >= 110f, b.Name);
        }
        foreach (var text in run.Parts.Canvas.GetComponentsInChildren<Text>())
            Assert.True(text.FontSize >= 36f, $"'{text.Name}' is too small to read");
        var topmost = World.Current.GetSystem<UIEventSystem>()!.Raycast(run.Parts.Next.GetComponent<RectTransform>()!.ScreenRect.Center);
        Assert.Same(run.Parts.Next.GameObject, topmost!.GameObject);
    }
}
