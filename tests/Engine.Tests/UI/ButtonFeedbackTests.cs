/*
 * Checks the short shrink-and-return a button plays when it is clicked. Start builds one
 * raycastable button in the middle of a canvas and steps a frame, and the caller disposes the host
 * it hands back. The tests then click, either by a tap that goes through the event system or by
 * calling Click directly, and follow Popping and the local scale from frame to frame.
 */
namespace Engine.Tests.UI;

public class ButtonFeedbackTests
{
    private static (HeadlessHost Host, Button Button) Start()
    {
        Button button = null!;
        var host = HeadlessHost.StartWith(_ =>
        {
            var canvas = Canvas.Create();
            var rect = RectTransform.Create("Button", canvas.Transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400f, 200f));
            rect.GameObject.AddComponent<Image>().RaycastTarget = true;
            button = rect.GameObject.AddComponent<Button>();
        });
        host.Step();
        return (host, button);
    }

    [Fact]
    public void A_click_dips_the_button_and_it_springs_back_even_in_a_paused_game()
    {
        var (host, button) = Start();
        using var _ = host;
        var clicked = new List<Button>();
        UIEventSystem.Current!.ButtonClicked += clicked.Add;
        Time.TimeScale = 0f;
        // The button is centred, so the middle of the 540 × 960 screen hits it. With TimeScale at
        // 0 the dip can only advance on unscaled time.
        host.Tap(new Vector2(270f, 480f)).Step(2);
        Assert.Equal([button], clicked);
        Assert.True(button.Popping);
        float least = 1f;
        // The bound of 30 frames turns a dip that does not end into a failed assertion instead of
        // a hang.
        for (int i = 0; i < 30 && button.Popping; i++)
        {
            least = MathF.Min(least, button.Transform.LocalScale.X);
            host.Step();
        }
        Assert.False(button.Popping);
        Assert.InRange(least, 1f - button.ClickPop - 1e-4f, 0.95f);
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
    }

    [Fact]
    public void A_button_without_a_dip_keeps_its_size_and_a_refused_click_neither_dips_nor_reports()
    {
        var (host, button) = Start();
        using var _ = host;
        int clicks = 0;
        UIEventSystem.Current!.ButtonClicked += _ => clicks++;
        button.ClickPop = 0f;
        Assert.True(button.Click());
        host.Step();
        Assert.False(button.Popping);
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
        // The dip is switched on again so that only Interactable can be what holds it back.
        button.ClickPop = 0.1f;
        button.Interactable = false;
        Assert.False(button.Click());
        Assert.False(button.Popping);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_button_hidden_mid_dip_gets_its_size_back()
    {
        var (host, button) = Start();
        using var _ = host;
        button.Click();
        host.Step(3);
        Assert.NotEqual(Vector3.One, button.Transform.LocalScale);
        // No step follows, so the size has to be restored during the deactivation itself.
        button.GameObject.SetActive(false);
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
    }
}
