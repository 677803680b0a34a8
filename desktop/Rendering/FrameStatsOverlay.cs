using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The frame-time overlay F3 toggles: frames per second and the 95th-percentile frame time over
/// the last two seconds, and the draw calls and triangles of the last frame. Its text is redone a
/// few times a second, so showing it costs the frame next to nothing.
/// </summary>
public sealed class FrameStatsOverlay
{
    private const int Window = 120;
    private const double RefreshSeconds = 0.25;

    private readonly float[] _recent = new float[Window];
    private readonly float[] _sorted = new float[Window];
    private int _count;
    private int _next;
    private double _sinceRefresh = double.MaxValue;
    private string _text = "";

    public bool Visible { get; set; }

    /// <summary>Frames per second over the recent frames.</summary>
    public double Fps { get; private set; }

    /// <summary>95th-percentile frame time over the recent frames, in milliseconds.</summary>
    public double P95Milliseconds { get; private set; }

    /// <summary>Takes the duration of one shown frame.</summary>
    public void Record(float milliseconds, in RenderStats stats)
    {
        _recent[_next] = milliseconds;
        _next = (_next + 1) % Window;
        if (_count < Window) _count++;
        _sinceRefresh += milliseconds / 1000.0;
        if (!Visible || _sinceRefresh < RefreshSeconds) return;
        _sinceRefresh = 0;
        Refresh(stats);
    }

    private void Refresh(in RenderStats stats)
    {
        var span = _sorted.AsSpan(0, _count);
        _recent.AsSpan(0, _count).CopyTo(span);
        span.Sort();
        double sum = 0;
        foreach (float ms in span) sum += ms;
        Fps = sum > 0 ? 1000.0 * _count / sum : 0;
        P95Milliseconds = Percentile(span, 0.95);
        _text = $"{Fps:0} fps  p95 {P95Milliseconds:0.0} ms\n{stats.DrawCalls} draw calls  {stats.Triangles:N0} triangles";
    }

    /// <summary>The value below which <paramref name="fraction"/> of the sorted values lie (nearest rank).</summary>
    public static double Percentile(ReadOnlySpan<float> sorted, double fraction)
    {
        if (sorted.Length == 0) return 0;
        int rank = (int)Math.Ceiling(fraction * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }

    public void Toggle()
    {
        Visible = !Visible;
        _sinceRefresh = double.MaxValue;
    }

    /// <summary>The overlay's box in the last frame it was drawn, in window pixels from the top-left; empty when hidden.</summary>
    public Rect DrawnRect { get; private set; }

    /// <summary>
    /// Draws the overlay in the window's bottom-left corner: the game's own buttons sit along
    /// the top (pause, gold), and the overlay must never cover one.
    /// </summary>
    public void Draw(FontSet fonts, int width, int height)
    {
        if (!Visible || _text.Length == 0)
        {
            DrawnRect = default;
            return;
        }
        float size = Math.Clamp(height / 48f, 12f, 28f);
        var box = TextDrawing.Measure(fonts.Regular, _text, size);
        var at = new Vector2(size * 0.5f, height - size * 0.5f - box.Y);
        var back = new Rectangle(at.X - size * 0.3f, at.Y - size * 0.2f, box.X + size * 0.6f, box.Y + size * 0.4f);
        DrawnRect = new Rect(back.X, back.Y, back.Width, back.Height);
        Raylib.DrawRectangleRec(back, new Raylib_cs.Color(0, 0, 0, 150));
        TextDrawing.Draw(fonts.Regular, _text, at, size, Color.White, new Color(0f, 0f, 0f, 0f));
    }
}
