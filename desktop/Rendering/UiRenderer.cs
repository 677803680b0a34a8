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
        if (image.Shape == ImageShape.Star)
        {
            DrawStar(image, height, c);
            return;
        }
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

    // A fan of triangles from the middle, each wound counter-clockwise as seen, as raylib wants.
    private static void DrawStar(Image image, int height, RColor c)
    {
        Span<Vector2> p = stackalloc Vector2[Image.StarCorners];
        image.GetStarScreenCorners(p);
        var centre = Vector2.Zero;
        for (int i = 0; i < p.Length; i++)
        {
            p[i] = new Vector2(p[i].X, height - p[i].Y);
            centre += p[i];
        }
        centre /= p.Length;
        // The corners run clockwise as seen: each triangle takes its two in reverse.
        for (int i = 0; i < p.Length; i++) Raylib.DrawTriangle(centre, p[(i + 1) % p.Length], p[i], c);
    }

    // One stretch of text of one colour on one line, as laid out for drawing: a part of its run's
    // text (after a space when it follows a word on its line), so laying out allocates nothing.
    private struct Piece
    {
        public string Source;
        public int Start;
        public int Length;
        public bool Space;
        public Color Color;
        public float X;
        public int Line;
    }

    private char[] _chars = new char[64];

    private ReadOnlySpan<char> TextOf(string source, int start, int length, bool space)
    {
        int n = length + (space ? 1 : 0);
        if (n > _chars.Length) _chars = new char[Math.Max(n, _chars.Length * 2)];
        if (space) _chars[0] = ' ';
        source.AsSpan(start, length).CopyTo(_chars.AsSpan(space ? 1 : 0));
        return _chars.AsSpan(0, n);
    }

    private readonly List<Piece> _pieces = new();

    // A wrapped label is drawn smaller, down to this share of its size, before a line may overflow.
    private const float SmallestWrapShare = 0.4f;

    /// <summary>
    /// Raised for every line of text drawn, with its label and the line's rectangle in the UI's
    /// screen pixels (origin bottom-left), so a test can tell where the glyphs went.
    /// </summary>
    public event Action<Text, Rect>? LineDrawn;

    private void DrawText(Text text, int height)
    {
        var runs = text.Runs;
        if (runs.Count == 0) return;
        float size = text.ScreenFontSize;
        if (size < 2f) return;
        var font = _fonts.Bold;
        var r = text.ScreenRect;
        var box = new Rectangle(r.X, height - r.YMax, r.Width, r.Height);

        int lines = Layout(runs, font, size, text.WordWrap ? box.Width : float.PositiveInfinity);
        if (text.WordWrap)
        {
            float smallest = size * SmallestWrapShare;
            while (size > smallest && (lines * size > box.Height || Widest() > box.Width))
            {
                size = MathF.Max(smallest, size * 0.92f);
                lines = Layout(runs, font, size, box.Width);
            }
        }
        float lineHeight = size;
        float total = lines * lineHeight;
        int col = (int)text.Alignment % 3, row = (int)text.Alignment / 3;
        float top = row switch { 0 => box.Y, 1 => box.Y + (box.Height - total) / 2f, _ => box.Y + box.Height - total };

        foreach (var piece in _pieces)
        {
            float x = LineStart(box, col, _lineWidths[piece.Line]) + piece.X;
            float y = top + piece.Line * lineHeight;
            var c = piece.Color;
            // Light text gets a faint drop shadow so it reads on a bright sky or table too.
            if (c.R * 0.3f + c.G * 0.59f + c.B * 0.11f > 0.7f && size >= 12f)
                TextDrawing.Draw(font, TextOf(piece.Source, piece.Start, piece.Length, piece.Space), new Vector2(x, y + MathF.Max(1f, size * 0.045f)), size, new Color(0f, 0f, 0f, 0.28f * c.A), Color.Clear);
            TextDrawing.Draw(font, TextOf(piece.Source, piece.Start, piece.Length, piece.Space), new Vector2(x, y), size, c, Color.Clear);
        }
        if (LineDrawn is { } report)
            for (int line = 0; line < lines; line++)
            {
                float x = LineStart(box, col, _lineWidths[line]);
                float y = top + line * lineHeight;
                report(text, new Rect(x, height - y - lineHeight, _lineWidths[line], lineHeight));
            }
    }

    private float Widest()
    {
        float widest = 0f;
        foreach (float w in _lineWidths) widest = MathF.Max(widest, w);
        return widest;
    }

    // Lays the runs out into pieces and line widths: lines break where the text breaks them and,
    // when a width is given, between words before a line grows wider than it.
    private int Layout(IReadOnlyList<TextRun> runs, Font font, float size, float maxWidth)
    {
        _pieces.Clear();
        _lineWidths.Clear();
        float w = 0f;
        int line = 0;
        bool wrap = !float.IsPositiveInfinity(maxWidth);
        // By index: a foreach over the interface would box an enumerator for every label drawn.
        for (int r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            string text = run.Text;
            int from = 0;
            while (true)
            {
                int newline = text.IndexOf('\n', from);
                int end = newline < 0 ? text.Length : newline;
                if (end > from)
                {
                    if (!wrap)
                    {
                        _pieces.Add(new Piece { Source = text, Start = from, Length = end - from, Color = run.Color, X = w, Line = line });
                        w += TextDrawing.Measure(font, text.AsSpan(from, end - from), size).X;
                    }
                    else
                    {
                        int at = from;
                        while (at < end)
                        {
                            if (text[at] == ' ') { at++; continue; }
                            int stop = text.IndexOf(' ', at, end - at);
                            if (stop < 0) stop = end;
                            bool space = w > 0f;
                            float pw = TextDrawing.Measure(font, TextOf(text, at, stop - at, space), size).X;
                            if (w > 0f && w + pw > maxWidth)
                            {
                                _lineWidths.Add(w);
                                w = 0f;
                                line++;
                                space = false;
                                pw = TextDrawing.Measure(font, text.AsSpan(at, stop - at), size).X;
                            }
                            _pieces.Add(new Piece { Source = text, Start = at, Length = stop - at, Space = space, Color = run.Color, X = w, Line = line });
                            w += pw;
                            at = stop;
                        }
                    }
                }
                if (newline < 0) break;
                _lineWidths.Add(w);
                w = 0f;
                line++;
                from = newline + 1;
            }
        }
        _lineWidths.Add(w);
        return line + 1;
    }

    private static float LineStart(Rectangle box, int col, float lineWidth)
        => col switch { 0 => box.X, 1 => box.X + (box.Width - lineWidth) / 2f, _ => box.X + box.Width - lineWidth };
}
