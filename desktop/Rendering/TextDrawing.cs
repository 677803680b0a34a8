using System.Text;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Engine.Desktop;

/// <summary>Text drawn in window pixels (origin top-left) with a TTF font.</summary>
internal static unsafe class TextDrawing
{
    // Text goes to the library as zero-ended UTF-8 written into this one buffer, so drawing and
    // measuring a label every frame allocates nothing (the window thread is the only caller).
    private static byte[] s_utf8 = new byte[256];

    public static RColor ToRaylib(Color c)
    {
        static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return new RColor(B(c.R), B(c.G), B(c.B), B(c.A));
    }

    public static float SpacingFor(float size) => size * 0.02f;

    private static void Encode(ReadOnlySpan<char> text)
    {
        int most = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (most > s_utf8.Length) s_utf8 = new byte[Math.Max(most, s_utf8.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, s_utf8);
        s_utf8[n] = 0;
    }

    public static Vector2 Measure(Font font, ReadOnlySpan<char> text, float size)
    {
        Encode(text);
        fixed (byte* p = s_utf8) return Raylib.MeasureTextEx(font, (sbyte*)p, size, SpacingFor(size));
    }

    /// <summary>Draws <paramref name="text"/> so that its <paramref name="anchor"/> point sits at <paramref name="at"/>.</summary>
    public static void DrawAnchored(Font font, ReadOnlySpan<char> text, Vector2 at, float size, TextAnchor anchor, Color color, Color outline)
    {
        var extent = Measure(font, text, size);
        int col = (int)anchor % 3, row = (int)anchor / 3;
        var origin = new Vector2(at.X - extent.X * col * 0.5f, at.Y - extent.Y * row * 0.5f);
        Draw(font, text, origin, size, color, outline);
    }

    /// <summary>Draws with the top-left of the text at <paramref name="topLeft"/>, with an optional outline.</summary>
    public static void Draw(Font font, ReadOnlySpan<char> text, Vector2 topLeft, float size, Color color, Color outline)
    {
        float spacing = SpacingFor(size);
        topLeft = new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y));
        Encode(text);
        fixed (byte* p = s_utf8)
        {
            var s = (sbyte*)p;
            if (outline.A > 0.01f && color.A > 0.01f)
            {
                var oc = ToRaylib(outline with { A = outline.A * color.A });
                float w = MathF.Max(1f, MathF.Round(size / 18f));
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4f;
                    Raylib.DrawTextEx(font, s, topLeft + new Vector2(MathF.Cos(a), MathF.Sin(a)) * w, size, spacing, oc);
                }
            }
            Raylib.DrawTextEx(font, s, topLeft, size, spacing, ToRaylib(color));
        }
    }
}
