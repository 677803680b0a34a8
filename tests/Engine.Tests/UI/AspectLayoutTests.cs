/*
 * Checks that a layout component swaps an element between a portrait and a landscape placement as
 * the screen changes shape. One bar is built at the top middle with a second place at the top
 * left, then the screen size is changed several times with a step after each, and its screen
 * rectangle is compared with hand-computed positions.
 */
namespace Engine.Tests.UI;

public class AspectLayoutTests
{
    [Fact]
    public void A_landscape_screen_moves_the_element_to_its_landscape_place_and_a_portrait_one_brings_it_back_unchanged()
    {
        Log.WriteToConsole = false;
        RectTransform bar = null!;
        using var host = HeadlessHost.StartWith(_ =>
        {
            var canvas = Canvas.Create();
            bar = RectTransform.Create("Bar", canvas.Transform).Place(new Vector2(0.5f, 1f), new Vector2(0f, -270f), new Vector2(640f, 56f));
            bar.GameObject.AddComponent<AspectLayout>().SetLandscape(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(340f, -132f), new Vector2(640f, 56f));
        });
        host.Step();
        var portrait = bar.ScreenRect;
        // 540 x 960: the top's middle, as built.
        Assert.Equal(270f, portrait.Center.X, 2);
        // The sizes alternate between the two shapes, so each placement is also reached by coming
        // back from the other.
        foreach (var (w, h, landscape) in new[] { (1280, 720, true), (540, 960, false), (1920, 1080, true), (1080, 1920, false) })
        {
            host.World.ScreenWidth = w;
            host.World.ScreenHeight = h;
            host.Step();
            var r = bar.ScreenRect;
            // The canvas is laid out for 1080 x 1920 and shrinks to fit the tighter side. For 1280
            // x 720 that is min(1.185, 0.375) = 0.375, which puts the bar's left edge at 127.5 and
            // its top at 670.5.
            float scale = MathF.Min(w / 1080f, h / 1920f);
            Assert.Equal(landscape, bar.GetComponent<AspectLayout>()!.IsLandscape);
            if (landscape) Assert.Equal((340f * scale, h - 132f * scale), (r.X, r.YMax));
            else Assert.Equal((w / 2f, h - 270f * scale), (r.Center.X, r.YMax));
            // Never stretched: the size stays in reference units either way.
            Assert.Equal(640f / 56f, r.Width / r.Height, 3);
        }
    }
}
