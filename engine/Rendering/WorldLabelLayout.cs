using Engine.UI;

namespace Engine;

/// <summary>
/// Keeps the labels in the world readable: each frame, before they are drawn, every
/// <see cref="TextMesh"/> is placed on the screen as the renderer will draw it, and a label that
/// would cover a drawn UI element, or a label that goes before it, is hidden for that frame
/// (<see cref="TextMesh.HiddenByLayout"/>). Labels go by <see cref="TextMesh.LayoutPriority"/>,
/// then the nearer first. The text's width is estimated from its characters, a little generously,
/// since the fonts live with the window.
/// </summary>
public static class WorldLabelLayout
{
    /// <summary>Average advance of one character as a share of the line height, with room to spare.</summary>
    public const float GlyphAdvance = 0.62f;

    /// <summary>Smallest line height, in pixels, the renderer draws.</summary>
    public const float MinPixels = 3f;

    // Reused from frame to frame: the layout allocates nothing once warm.
    private static readonly List<TextMesh> s_order = new();
    private static readonly List<Rect> s_taken = new();
    private static readonly Comparison<TextMesh> s_byPriority = (a, b) =>
    {
        int c = b.LayoutPriority.CompareTo(a.LayoutPriority);
        return c != 0 ? c : a._layoutDepth.CompareTo(b._layoutDepth);
    };

    /// <summary>Lays out the labels of <paramref name="world"/> as seen through <paramref name="camera"/>.</summary>
    public static void Run(World world, Camera camera)
    {
        var texts = RenderRegistry.Of(world).Texts.AsSpan();
        s_order.Clear();
        s_taken.Clear();
        foreach (var canvas in UIEventSystem.For(world).Canvases)
        {
            if (!canvas.IsActiveAndEnabled) continue;
            foreach (var g in canvas.Graphics)
            {
                // What the UI renderer draws: invisible graphics (a full-screen tap area) block nothing.
                if (!g.IsActiveAndEnabled || g.Color.A <= 0.002f) continue;
                var r = g is Image image ? image.FilledScreenRect : g.ScreenRect;
                if (r.Width > 0f && r.Height > 0f) s_taken.Add(r);
            }
        }

        var up = camera.Transform.Up;
        foreach (var t in texts)
        {
            t.HiddenByLayout = false;
            t.OnScreen = false;
            if (!t.IsActiveAndEnabled || t.Text.Length == 0) continue;
            var tr = t.Transform;
            var p = tr.Position;
            var centre = camera.WorldToScreenPoint(p);
            if (centre.Z <= 0f) continue;
            float worldSize = t.Size * MathF.Abs(tr.LossyScale.Y);
            var top = camera.WorldToScreenPoint(p + up * worldSize);
            if (top.Z <= 0f) continue;
            float px = Vector2.Distance(new Vector2(centre.X, centre.Y), new Vector2(top.X, top.Y));
            if (px < MinPixels || px > world.ScreenHeight * 2f) continue;
            t.ScreenRect = Measure(t.Text, new Vector2(centre.X, centre.Y), px, t.Anchor);
            t._layoutDepth = centre.Z;
            t.OnScreen = true;
            s_order.Add(t);
        }

        s_order.Sort(s_byPriority);
        foreach (var t in s_order)
        {
            var r = t.ScreenRect;
            bool free = true;
            for (int i = 0; i < s_taken.Count && free; i++) free = !r.Overlaps(s_taken[i]);
            if (free) s_taken.Add(r);
            else t.HiddenByLayout = true;
        }
        s_order.Clear();
        s_taken.Clear();
    }

    /// <summary>
    /// The screen rectangle of <paramref name="text"/> drawn with line height <paramref name="px"/>
    /// at <paramref name="at"/> (pixels from the bottom-left) by <paramref name="anchor"/>, its
    /// outline included.
    /// </summary>
    public static Rect Measure(string text, Vector2 at, float px, TextAnchor anchor)
    {
        int lines = 1, longest = 0, run = 0;
        foreach (char c in text)
        {
            if (c == '\n') { lines++; run = 0; continue; }
            if (++run > longest) longest = run;
        }
        float w = longest * px * GlyphAdvance, h = lines * px;
        int col = (int)anchor % 3, row = (int)anchor / 3;
        float left = at.X - w * col * 0.5f;
        float topY = at.Y + h * row * 0.5f;
        float pad = MathF.Max(1f, px / 18f);
        return new Rect(left - pad, topY - h - pad, w + 2f * pad, h + 2f * pad);
    }
}
