using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Engine.Desktop;

/// <summary>
/// Draws the engine's UI canvases over the 3D scene: rounded images with their fill, and text
/// labels with their colour runs and alignment. The UI model works in screen pixels with the
/// origin at the bottom-left; the window's origin is the top-left, so every y is flipped here.
/// </summary>
public sealed class UiRenderer
{
    private readonly FontSet _fonts;
    private readonly List<(string Text, Color Color, float Width)> _line = new();
    private readonly List<float> _lineWidths = new();

    public UiRenderer(FontSet fonts) => _fonts = fonts;

    /// <summary>Elements drawn in the last frame.</summary>
    public int ElementsDrawn { get; private set; }

    public void Render(World world, int width, int height)
    {
        ElementsDrawn = 0;
        World.Current = world;
        var focus = UIEventSystem.Current?.Focus;
        var focused = focus is { Visible: true } ? focus.Focused : null;
        foreach (var canvas in Canvas.All)
        {
            if (!canvas.IsActiveAndEnabled) continue;
            foreach (var g in canvas.Graphics)
            {
                if (!g.IsActiveAndEnabled || g.Color.A <= 0.002f) continue;
                switch (g)
                {
                    case Image image: DrawImage(image, height); break;
                    case Text text: DrawText(text, height); break;
                }
                ElementsDrawn++;
            }
            // Over the focused button's own canvas, under any drawn above it.
            if (focused is not null && focused.IsActiveAndEnabled && ReferenceEquals(focused.GetComponentInParent<Canvas>(), canvas))
                FocusRing.Draw(focused, height);
        }
    }

    private static void DrawImage(Image image, int height)
    {
        if (image.FillMethod != FillMethod.None && image.FillAmount <= 0f) return;
        var color = image.Color;
        // A held button shows a little darker.
        var button = image.GetComponent<Button>();
        if (button is { IsPressed: true }) color = new Color(color.R * 0.85f, color.G * 0.85f, color.B * 0.85f, color.A);
        // The pad's selection shows lighter, so the player sees what A will press.
        else if (button is { IsSelected: true }) color = Color.Lerp(color, new Color(1f, 1f, 1f, color.A), 0.35f);
        var c = TextDrawing.ToRaylib(color);
        float rotation = image.ScreenRotation;
        if (MathF.Abs(rotation) < 0.01f)
        {
            var r = image.FilledScreenRect;
            var rect = new Rectangle(r.X, height - r.YMax, r.Width, r.Height);
            if (rect.Width <= 0f || rect.Height <= 0f) return;
            float radius = MathF.Min(image.ScreenCornerRadius, 0.5f * MathF.Min(rect.Width, rect.Height));
            if (radius >= 0.5f)
            {
                float roundness = 2f * radius / MathF.Min(rect.Width, rect.Height);
                Raylib.DrawRectangleRounded(rect, roundness, Math.Clamp((int)(radius / 2f), 4, 16), c);
            }
            else Raylib.DrawRectangleRec(rect, c);
            return;
        }
        // Rotated elements are drawn as their exact quad (corners stay square).
        Span<Vector2> q = stackalloc Vector2[4];
        image.GetFilledScreenCorners(q);
        for (int i = 0; i < 4; i++) q[i] = new Vector2(q[i].X, height - q[i].Y);
        // Bottom-left, bottom-right, top-right, top-left run counter-clockwise as seen, as raylib wants.
        Raylib.DrawTriangle(q[0], q[1], q[2], c);
        Raylib.DrawTriangle(q[0], q[2], q[3], c);
    }

    private void DrawText(Text text, int height)
    {
        var runs = text.Runs;
        if (runs.Count == 0) return;
        float size = text.ScreenFontSize;
        if (size < 2f) return;
        var font = _fonts.Bold;
        var r = text.ScreenRect;
        var box = new Rectangle(r.X, height - r.YMax, r.Width, r.Height);

        // Lay out the lines: runs of one colour, split where the text breaks the line.
        _lineWidths.Clear();
        float w = 0f;
        int lines = 1;
        foreach (var run in runs)
        {
            var parts = run.Text.Split('\n');
            for (int p = 0; p < parts.Length; p++)
            {
                if (p > 0) { _lineWidths.Add(w); w = 0f; lines++; }
                if (parts[p].Length > 0) w += TextDrawing.Measure(font, parts[p], size).X;
            }
        }
        _lineWidths.Add(w);
        float lineHeight = size;
        float total = lines * lineHeight;
        int col = (int)text.Alignment % 3, row = (int)text.Alignment / 3;
        float y = row switch { 0 => box.Y, 1 => box.Y + (box.Height - total) / 2f, _ => box.Y + box.Height - total };

        int line = 0;
        float x = LineStart(box, col, _lineWidths[0]);
        foreach (var run in runs)
        {
            var parts = run.Text.Split('\n');
            for (int p = 0; p < parts.Length; p++)
            {
                if (p > 0)
                {
                    line++;
                    y += lineHeight;
                    x = LineStart(box, col, _lineWidths[line]);
                }
                if (parts[p].Length == 0) continue;
                var c = run.Color;
                // Light text gets a faint drop shadow so it reads on a bright sky or table too.
                if (c.R * 0.3f + c.G * 0.59f + c.B * 0.11f > 0.7f && size >= 12f)
                    TextDrawing.Draw(font, parts[p], new Vector2(x, y + MathF.Max(1f, size * 0.045f)), size, new Color(0f, 0f, 0f, 0.28f * c.A), Color.Clear);
                TextDrawing.Draw(font, parts[p], new Vector2(x, y), size, c, Color.Clear);
                x += TextDrawing.Measure(font, parts[p], size).X;
            }
        }
    }

    private static float LineStart(Rectangle box, int col, float lineWidth)
        => col switch { 0 => box.X, 1 => box.X + (box.Width - lineWidth) / 2f, _ => box.X + box.Width - lineWidth };
}
