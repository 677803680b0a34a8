/*
 * Checks what images, sliders and texts report for drawing: the filled part, the kept aspect, the
 * sizes in pixels and the order in which a canvas lists its graphics. The tests build their
 * elements through CanvasLayoutTests.StartUI at its default 540 × 960, where one reference unit is
 * half a pixel. They then set a property and read the derived value at once, with no step in
 * between, so these values have to be up to date on reading.
 */
namespace Engine.Tests.UI;

public class GraphicTests
{
    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void Fill_amount_is_kept_within_0_and_1_and_sizes_the_drawn_part(float set, float expected)
    {
        Image bar = null!;
        using var host = CanvasLayoutTests.StartUI(c =>
        {
            bar = RectTransform.Create("bar", c.Transform).Place(new Vector2(0, 0), Vector2.Zero, new Vector2(800, 40)).GameObject.AddComponent<Image>();
            bar.FillMethod = FillMethod.Horizontal;
        });
        // The bar is 400 × 20 px, so 0.25 draws 100 px. Values out of range are clamped, and NaN,
        // which compares false with everything, has to end as 0.
        bar.FillAmount = set;
        Assert.Equal(expected, bar.FillAmount);
        CanvasLayoutTests.AssertRect(new Rect(0, 0, 400 * expected, 20), bar.FilledScreenRect);
        // Filling from the end pins the drawn part to the right edge, so XMax stays 400 for every
        // amount, even 0.
        bar.FillOrigin = FillOrigin.End;
        Assert.Equal(400f, bar.FilledScreenRect.XMax, 3);
    }

    [Theory]
    [InlineData(800f, 400f, 1f, 1f, false, 1f, 400f, 200f)]
    [InlineData(800f, 400f, 1f, 1f, true, 1f, 200f, 200f)]
    [InlineData(800f, 400f, 1f, 1f, true, 4f, 400f, 100f)]
    [InlineData(400f, 800f, 1f, 1f, true, 0.25f, 100f, 400f)]
    [InlineData(1080f, 1920f, 0.2f, 0.1f, true, 1f, 96f, 96f)]    // squashed by its own scale, still square on screen
    [InlineData(1080f, 1920f, 0.2f, 0.1f, false, 1f, 108f, 96f)]
    [InlineData(800f, 400f, 1f, 1f, true, -2f, 200f, 200f)]      // a nonsense ratio counts as square
    public void A_kept_aspect_draws_the_picture_centred_in_its_own_proportions(float w, float h, float sx, float sy, bool keep, float aspect, float drawnW, float drawnH)
    {
        Image icon = null!;
        using var host = CanvasLayoutTests.StartUI(c =>
        {
            icon = RectTransform.Create("icon", c.Transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(w, h)).GameObject.AddComponent<Image>();
            icon.Transform.LocalScale = new Vector3(sx, sy, 1f);
            icon.PreserveAspect = keep;
            icon.AspectRatio = aspect;
        });
        // ScreenRect is the whole element and FilledScreenRect the part that is drawn. The aspect
        // is width over height in screen pixels, fitted inside the element: 400 × 200 px at aspect
        // 4 gives 400 × 100, at aspect 1 it gives 200 × 200. The scaled case covers 540 * 0.2 =
        // 108 by 960 * 0.1 = 96 px, so its square has a side of 96.
        var full = icon.ScreenRect;
        var drawn = icon.FilledScreenRect;
        Assert.Equal(drawnW, drawn.Width, 2);
        Assert.Equal(drawnH, drawn.Height, 2);
        Assert.Equal(full.Center.X, drawn.Center.X, 2);
        Assert.Equal(full.Center.Y, drawn.Center.Y, 2);
        // Taps still land on the whole element.
        Assert.True(icon.ContainsScreenPoint(new Vector2(full.X + 1f, full.Center.Y)));
    }

    [Theory]
    [InlineData(0f, 10f, 2.5f, 2.5f, 0.25f)]
    [InlineData(0f, 10f, 15f, 10f, 1f)]
    [InlineData(0f, 10f, -3f, 0f, 0f)]
    [InlineData(5f, 5f, 7f, 5f, 0f)]   // an empty range
    [InlineData(10f, 0f, 4f, 4f, 0f)]  // a range given backwards still holds the value
    public void Slider_keeps_its_value_in_range_and_its_fill_follows(float min, float max, float set, float value, float fill)
    {
        Slider slider = null!;
        Image image = null!;
        using var host = CanvasLayoutTests.StartUI(c =>
        {
            slider = RectTransform.Create("slider", c.Transform).GameObject.AddComponent<Slider>();
            image = RectTransform.Create("fill", slider.Transform).GameObject.AddComponent<Image>();
            // The slider drives this image; the test itself sets neither its fill amount nor its
            // fill method.
            slider.Fill = image;
        });
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);
        // The limits go in before the value, so the value is clamped to the range under test.
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.Value = set;
        Assert.Equal(value, slider.Value);
        // The fill is the value's share of the range: (2.5 - 0) / (10 - 0) = 0.25. An empty or
        // backwards range has no usable share and gives 0, without dividing by zero.
        Assert.Equal(fill, image.FillAmount, 4);
        Assert.Equal(FillMethod.Horizontal, image.FillMethod);
        // When the value ends at 0 there may have been no change to report, and indexing the empty
        // list would throw.
        if (value != 0f) Assert.Equal(value, seen[^1]);
    }

    [Fact]
    public void Canvas_lists_enabled_graphics_of_active_objects_in_hierarchy_order()
    {
        Canvas canvas = null!;
        Image back = null!, front = null!, hiddenChild = null!, disabled = null!;
        Text label = null!;
        GameObject panel = null!;
        using var host = CanvasLayoutTests.StartUI(c =>
        {
            canvas = c;
            back = RectTransform.Create("back", c.Transform).GameObject.AddComponent<Image>();
            panel = RectTransform.Create("panel", c.Transform).GameObject;
            hiddenChild = RectTransform.Create("in panel", panel.Transform).GameObject.AddComponent<Image>();
            label = RectTransform.Create("label", back.Transform).GameObject.AddComponent<Text>();
            disabled = RectTransform.Create("disabled", c.Transform).GameObject.AddComponent<Image>();
            disabled.Enabled = false;
            front = RectTransform.Create("front", c.Transform).GameObject.AddComponent<Image>();
        });
        // The walk goes depth first, children right after their parent: the label was created
        // after the panel but comes second, as a child of back. The panel carries no graphic and
        // so leaves no entry.
        Assert.Equal(new Graphic[] { back, label, hiddenChild, front }, canvas.Graphics);
        // Only the parent is switched off; its child drops out although its own component is still
        // enabled.
        panel.SetActive(false);
        Assert.Equal(new Graphic[] { back, label, front }, canvas.Graphics);
        // Moving a sibling reorders the list too, not just adding or hiding elements.
        front.Transform.SetAsFirstSibling();
        Assert.Equal(new Graphic[] { front, back, label }, canvas.Graphics);
    }

    [Fact]
    public void Text_and_corner_radius_scale_to_screen_pixels()
    {
        Text text = null!;
        Image image = null!;
        using var host = CanvasLayoutTests.StartUI(c =>
        {
            text = RectTransform.Create("t", c.Transform).GameObject.AddComponent<Text>();
            text.FontSize = 60;
            image = RectTransform.Create("i", c.Transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 40)).GameObject.AddComponent<Image>();
            image.CornerRadius = 30;
        });
        // 60 units times the canvas factor 0.5 give 30 px; the local scale of 2 set below
        // multiplies on top of that.
        Assert.Equal(30f, text.ScreenFontSize, 3);
        Assert.Equal(10f, image.ScreenCornerRadius, 3); // 15 px asked, half of the 20 px height allowed
        text.Transform.LocalScale = new Vector3(2, 2, 2);
        Assert.Equal(60f, text.ScreenFontSize, 3);
    }
}
