using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The ring round the button the keyboard or the pad would press: a dark band with a thin white
/// edge outside it, so it reads on a white card and on the dark veil alike, just outside the
/// button's own shape.
/// </summary>
internal static class FocusRing
{
    private static readonly Color Light = Color.White;
    private static readonly Color Dark = new(0.1f, 0.08f, 0.2f, 0.9f);

    public static void Draw(Button button, int height)
    {
        var rect = button.GetComponent<RectTransform>();
        if (rect is null) return;
        var r = rect.ScreenRect;
        // Sized with the canvas: a ring as thick at 4K as at 540 wide, in proportion.
        float unit = MathF.Max(1f, rect.ScreenScale.Y);
        float gap = 3f * unit, dark = MathF.Max(2f, 5f * unit), light = MathF.Max(1f, 2f * unit);
        float radius = button.GetComponent<Image>()?.ScreenCornerRadius ?? 0f;
        Ring(r, height, gap, dark, radius, Dark);
        Ring(r, height, gap + dark, light, radius, Light);
    }

    private static void Ring(Rect r, int height, float outset, float thickness, float radius, Color color)
    {
        // The library draws the line outward from the rectangle it is given.
        var box = new Rectangle(r.X - outset, height - r.YMax - outset, r.Width + 2f * outset, r.Height + 2f * outset);
        if (box.Width <= 0f || box.Height <= 0f) return;
        float corner = MathF.Min(radius + outset, 0.5f * MathF.Min(box.Width, box.Height));
        float roundness = corner <= 0.5f ? 0f : 2f * corner / MathF.Min(box.Width, box.Height);
        Raylib.DrawRectangleRoundedLinesEx(box, roundness, 16, thickness, TextDrawing.ToRaylib(color));
    }
}
