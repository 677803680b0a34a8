/*
 * Checks how a canvas scales its reference units to the screen and how rect transforms are laid
 * out inside it. StartUI starts a host of a chosen pixel size and lets the test fill a new canvas
 * as the first scene; other UI tests use it and AssertRect too. The tests read screen rectangles
 * in pixels, y counted upwards, then change the screen size, the layout values or the plain
 * transform and read again. At 540 × 960 two reference units make one pixel, which explains most
 * of the halved numbers.
 */
namespace Engine.Tests.UI;

public class CanvasLayoutTests
{
    internal static HeadlessHost StartUI(Action<Canvas> build, int width = 540, int height = 960)
        => HeadlessHost.Start(new RunOptions
        {
            DataFolder = HeadlessHost.NewTempFolder(),
            ScreenWidth = width,
            ScreenHeight = height,
            FirstScene = _ => build(Canvas.Create()),
        });

    /// <summary>
    /// The sides are compared one by one with rounding, so float noise passes and a failure shows
    /// which side is off.
    /// </summary>
    internal static void AssertRect(Rect expected, Rect actual, int digits = 3)
    {
        Assert.Equal(expected.X, actual.X, digits);
        Assert.Equal(expected.Y, actual.Y, digits);
        Assert.Equal(expected.Width, actual.Width, digits);
        Assert.Equal(expected.Height, actual.Height, digits);
    }

    [Theory]
    [InlineData(540, 960, 0.5f)]
    [InlineData(1080, 1920, 1f)]
    [InlineData(1920, 1080, 0.5625f)] // landscape: the reference height must fit
    [InlineData(900, 960, 0.5f)]      // wider than portrait: the height decides
    public void Canvas_scales_the_reference_frame_to_fit_and_covers_the_screen(int w, int h, float factor)
    {
        Canvas canvas = null!;
        using var host = StartUI(c => canvas = c, w, h);
        // The factor is the smaller of width / 1080 and height / 1920. For 900 × 960 that is the
        // smaller of 0.833 and 0.5, so the height decides and the frame becomes 900 / 0.5 = 1800
        // units wide.
        Assert.Equal(factor, canvas.ScaleFactor, 4);
        Assert.Equal(new Vector3(w / 2f, h / 2f, 0f), canvas.Transform.Position);
        Assert.Equal(w / factor, canvas.ReferenceScreenSize.X, 2);
        Assert.Equal(h / factor, canvas.ReferenceScreenSize.Y, 2);
        AssertRect(new Rect(0, 0, w, h), canvas.RectTransform.ScreenRect, 2);
    }

    /// <summary>
    /// Offsets and sizes are in reference units, the results in pixels. In the top-left case the
    /// anchor is at pixel (0, 960), the offset (20, -30) puts the pivot at (10, 945), and a 100 ×
    /// 50 px box hanging from its top-left pivot starts at y = 945 - 50 = 895. Where the anchors
    /// are apart the size is added to the span between them: 1080 - 20 = 1060 units, or 530 px.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Placements => new()
    {
        // name, anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta → screen rect at 540 × 960
        { "centre", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 100), new Rect(245, 455, 50, 50) },
        { "top-left corner", new(0, 1), new(0, 1), new(0, 1), new(20, -30), new(200, 100), new Rect(10, 895, 100, 50) },
        { "bottom-right corner", new(1, 0), new(1, 0), new(1, 0), new(-40, 40), new(100, 50), new Rect(470, 20, 50, 25) },
        { "pivot off the anchor", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0), new(10, 10), new(100, 60), new Rect(275, 485, 50, 30) },
        { "stretched, inset", new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, new(-20, -20), new Rect(5, 5, 530, 950) },
        { "top bar", new(0, 1), new(1, 1), new(0.5f, 1), new(0, -10), new(-40, 120), new Rect(10, 895, 520, 60) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_pivot_and_offsets_place_the_element_and_its_pivot_is_its_world_position(
        string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size, Rect expected)
    {
        RectTransform rt = null!;
        using var host = StartUI(c => rt = RectTransform.Create(name, c.Transform).Place(anchorMin, anchorMax, pivot, position, size));
        AssertRect(expected, rt.ScreenRect);
        // The pivot is a fraction of the box, so the top-left case gives (10, 895) + (100, 50) *
        // (0, 1) = (10, 945).
        var pivotPixel = expected.Min + expected.Size * pivot;
        Assert.Equal(pivotPixel.X, rt.Transform.Position.X, 3);
        Assert.Equal(pivotPixel.Y, rt.Transform.Position.Y, 3);
    }

    [Fact]
    public void Resizing_the_screen_moves_anchored_elements_with_their_corner()
    {
        RectTransform corner = null!, child = null!;
        using var host = StartUI(c =>
        {
            // The single point serves as both anchors and as pivot: the box's top-right corner
            // sits 10 px in from the screen's, at (530, 950).
            corner = RectTransform.Create("corner", c.Transform).Place(new Vector2(1, 1), new Vector2(-20, -20), new Vector2(100, 100));
            // Anchored to the left edge of its parent, so it must follow the parent's size too.
            child = RectTransform.Create("child", corner.Transform).Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(10, 10));
        });
        AssertRect(new Rect(480, 900, 50, 50), corner.ScreenRect);

        // The new size is written to the world and read back after a step. At factor 1 the
        // corner's right edge is 1080 - 20 = 1060 and its left edge 960, where the child is
        // anchored.
        host.World.ScreenWidth = 1080;
        host.World.ScreenHeight = 1920;
        host.Step();
        AssertRect(new Rect(960, 1800, 100, 100), corner.ScreenRect);
        Assert.Equal(new Vector2(960, 1850), child.ScreenPosition);

        host.World.ScreenWidth = 1920; // landscape: scale 0.5625, the corner stays in the corner
        host.World.ScreenHeight = 1080;
        host.Step();
        Assert.Equal(1920 - 20 * 0.5625f, corner.ScreenRect.XMax, 2);
        Assert.Equal(1080 - 20 * 0.5625f, corner.ScreenRect.YMax, 2);

        // No step follows, so a size change has to reach the child by the next read. The left edge
        // is now 20 + 200 = 220 units from the right side of the screen.
        corner.SizeDelta = new Vector2(200, 100);
        Assert.Equal(1920 - 220 * 0.5625f, child.ScreenPosition.X, 2);
        Assert.Equal(corner.ScreenRect.X, child.ScreenPosition.X, 2);
    }

    [Fact]
    public void Moves_made_through_the_transform_are_kept_by_the_layout()
    {
        RectTransform a = null!, b = null!, holder = null!;
        Canvas canvas = null!;
        using var host = StartUI(c =>
        {
            canvas = c;
            a = RectTransform.Create("a", c.Transform).Place(new Vector2(0, 0), new Vector2(100, 100), new Vector2(50, 50));
            holder = RectTransform.Create("holder", c.Transform).Place(new Vector2(1, 1), new Vector2(-100, -100), new Vector2(200, 200));
            b = RectTransform.Create("b", c.Transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(50, 50));
        });

        // A tween writes the world (screen) position; the anchored position follows.
        a.Transform.Position = new Vector3(100, 200, 0);
        // The element is anchored at the bottom-left, so pixels divided by the factor 0.5 give its
        // anchored position.
        Assert.Equal(new Vector2(200, 400), a.AnchoredPosition);
        // Local offsets are reference units: 200 up is 100 pixels at 540 × 960.
        a.Transform.LocalPosition += new Vector3(0, 200, 0);
        Assert.Equal(300f, a.ScreenPosition.Y, 3);
        host.World.ScreenWidth = 1080;
        host.World.ScreenHeight = 1920;
        host.Step();
        // The two moves add up to an anchored position of (200, 600), and at factor 1 units equal
        // pixels. A layout that ignored writes to the transform would put it back at (100, 100).
        Assert.Equal(new Vector2(200, 600), a.ScreenPosition);

        // Re-parenting keeps the screen position and measures from the new parent.
        var before = b.ScreenPosition;
        b.Transform.SetParent(holder.Transform, worldPositionStays: true);
        Assert.Equal(before, b.ScreenPosition);
        // The holder spans 780 to 980 across and 1620 to 1820 up, so its centre is (880, 1720).
        // From there b at (540, 960) is 340 to the left and 760 down.
        Assert.Equal(new Vector2(-340, -760), b.AnchoredPosition);
        holder.SizeDelta = new Vector2(400, 400); // its centre moves 100 px left and down, and b with it
        Assert.Equal(before - new Vector2(100, 100), b.ScreenPosition);

        // A copy made at a screen point is laid out from there.
        var copy = EngineObject.Instantiate(a.GameObject, new Vector3(300, 300, 0), Quaternion.Identity, canvas.Transform);
        var crt = copy.GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(300, 300), crt.ScreenPosition);
        Assert.Equal(new Vector2(300, 300), crt.AnchoredPosition);
        // Zero offsets on coinciding anchors shrink the element to a point. Pulling the anchors
        // apart must then keep the offsets rather than the old rectangle, or it would not fill the
        // canvas.
        crt.OffsetMin = Vector2.Zero; // stretching over the parent drops the offsets
        crt.OffsetMax = Vector2.Zero;
        crt.AnchorMin = Vector2.Zero;
        crt.AnchorMax = Vector2.One;
        AssertRect(new Rect(0, 0, 1080, 1920), crt.ScreenRect);
    }

    [Fact]
    public void Rotated_and_scaled_elements_report_their_screen_geometry()
    {
        RectTransform rt = null!;
        using var host = StartUI(c => rt = RectTransform.Create("r", c.Transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100)));
        rt.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        rt.Transform.LocalScale = new Vector3(2, 2, 2);
        Assert.Equal(90f, rt.ScreenRotation, 3);
        // Screen scale includes the canvas: 0.5 * 2 = 1. The box is therefore 200 × 100 px, and
        // the quarter turn makes its bounds 100 × 200 around (270, 480).
        Assert.Equal(1f, rt.ScreenScale.X, 4);
        Assert.Equal(1f, rt.ScreenScale.Y, 4);
        AssertRect(new Rect(220, 380, 100, 200), rt.ScreenRect);
        // This point is 80 px above the centre, beyond the 50 px half height of the unrotated box,
        // so it is hit only if the rotation counts.
        Assert.True(rt.ContainsScreenPoint(new Vector2(270, 560)));
        Assert.False(rt.ContainsScreenPoint(new Vector2(350, 480))); // inside the unrotated box only
    }
}
