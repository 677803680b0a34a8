/*
 * Checks the corner positions of an image drawn as a star, upright and turned.
 * GetStarScreenCorners fills a span supplied by the caller, starting at the top point and going
 * clockwise, with outer points at even indexes and inner corners at odd ones. The tests compare
 * distances and mirrored pairs instead of fixed coordinates, so they do not depend on the canvas
 * scale.
 */
namespace Engine.Tests.UI;

public class StarShapeTests
{
    [Fact]
    public void A_star_has_five_points_up_and_five_inner_corners_at_half_the_radius_centred_in_its_box()
    {
        Image star = null!;
        using var host = CanvasLayoutTests.StartUI(c =>
        {
            star = RectTransform.Create("star", c.Transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400f, 400f)).GameObject.AddComponent<Image>();
            star.Shape = ImageShape.Star;
        });
        var box = star.FilledScreenRect;
        Span<Vector2> p = stackalloc Vector2[Image.StarCorners];
        star.GetStarScreenCorners(p);
        var centre = Vector2.Zero;
        foreach (var v in p) centre += v;
        // Points spread evenly round a circle average to its centre, so the mean of the corners is
        // the star's middle. It is not the middle of the box: the star reaches a full radius up
        // but only about 0.81 of it (the cosine of 36 degrees) down.
        centre /= p.Length;
        float outer = Vector2.Distance(p[0], centre);
        for (int i = 0; i < p.Length; i++)
        {
            float r = Vector2.Distance(p[i], centre);
            // Even indexes are the outer points and odd ones the inner corners, at StarInnerShare
            // of the outer radius.
            Assert.Equal(i % 2 == 0 ? outer : outer * Image.StarInnerShare, r, 2);
            Assert.True(box.Contains(p[i]), $"corner {i} at {p[i]} lies outside {box}");
        }
        // The top point straight up, the star mirrored about its middle, and as far above as below.
        Assert.Equal(centre.X, p[0].X, 2);
        Assert.True(p[0].Y > centre.Y);
        // Corners 2 and 8 are the upper right and upper left points, two places from the top on
        // either side.
        Assert.Equal(centre.X - p[2].X, p[8].X - centre.X, 2);
        // Corner 4 is one of the two lowest points, so equal gaps to the box above and below mean
        // the star is centred by its height.
        Assert.Equal(box.YMax - p[0].Y, p[4].Y - box.Y, 2);
        // Clockwise as seen: the second corner lies right of the first.
        Assert.True(p[1].X > p[0].X);
    }

    [Fact]
    public void A_turned_star_turns_its_points_with_it()
    {
        Image star = null!;
        using var host = CanvasLayoutTests.StartUI(c =>
        {
            star = RectTransform.Create("star", c.Transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300f, 300f)).GameObject.AddComponent<Image>();
            star.Shape = ImageShape.Star;
            star.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        });
        Span<Vector2> p = stackalloc Vector2[Image.StarCorners];
        star.GetStarScreenCorners(p);
        var centre = star.FilledScreenRect.Center;
        // A quarter turn (counter-clockwise) puts the top point on the left.
        Assert.True(p[0].X < centre.X - 50f, $"the top point is at {p[0]}");
        // After the quarter turn the former top point is level with the centre, compared to the
        // nearest whole pixel.
        Assert.Equal(centre.Y, p[0].Y, 0);
        Assert.Throws<ArgumentException>(() =>
        {
            // Four places are too few for the corners, and the call must throw. The span is made
            // inside the lambda because a lambda cannot capture one.
            Span<Vector2> few = stackalloc Vector2[4];
            star.GetStarScreenCorners(few);
        });
    }
}
