namespace Engine.UI;

/// <summary>A stretch of text drawn in one colour.</summary>
public readonly record struct TextRun(string Text, Color Color);

/// <summary>
/// The colour markup of text labels: <c>&lt;color=#RRGGBBAA&gt;…&lt;/color&gt;</c> (or #RRGGBB, opaque),
/// nestable. A tag colour replaces the label's colour for its stretch. Anything that is not a
/// well-formed colour tag (a bad value, a closing tag with nothing open) is shown as written; a
/// tag left open runs to the end.
/// </summary>
public static class RichText
{
    private const string OpenPrefix = "<color=";
    private const string CloseTag = "</color>";

    /// <summary>Parses <paramref name="text"/> into runs of one colour each, appended to <paramref name="into"/>. Empty stretches give no run.</summary>
    public static void Parse(string? text, Color baseColor, List<TextRun> into)
    {
        if (string.IsNullOrEmpty(text)) return;
        if (text.IndexOf('<') < 0)
        {
            into.Add(new TextRun(text, baseColor));
            return;
        }

        var stack = new List<Color>(2);
        var current = baseColor;
        var pending = new System.Text.StringBuilder();
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                if (TryOpenTag(text, i, out var color, out int end))
                {
                    Flush(pending, current, into);
                    stack.Add(color);
                    current = color;
                    i = end;
                    continue;
                }
                if (stack.Count > 0 && string.Compare(text, i, CloseTag, 0, CloseTag.Length, StringComparison.OrdinalIgnoreCase) == 0)
                {
                    Flush(pending, current, into);
                    stack.RemoveAt(stack.Count - 1);
                    current = stack.Count > 0 ? stack[^1] : baseColor;
                    i += CloseTag.Length;
                    continue;
                }
            }
            pending.Append(text[i]);
            i++;
        }
        Flush(pending, current, into);
    }

    /// <summary>The text without its colour tags.</summary>
    public static string Strip(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        if (text.IndexOf('<') < 0) return text;
        var runs = new List<TextRun>();
        Parse(text, Color.White, runs);
        return string.Concat(runs.Select(r => r.Text));
    }

    private static void Flush(System.Text.StringBuilder pending, Color color, List<TextRun> into)
    {
        if (pending.Length == 0) return;
        var s = pending.ToString();
        pending.Clear();
        // Neighbouring stretches of one colour read as one run.
        if (into.Count > 0 && into[^1].Color == color) into[^1] = new TextRun(into[^1].Text + s, color);
        else into.Add(new TextRun(s, color));
    }

    private static bool TryOpenTag(string text, int at, out Color color, out int end)
    {
        color = default;
        end = at;
        if (string.Compare(text, at, OpenPrefix, 0, OpenPrefix.Length, StringComparison.OrdinalIgnoreCase) != 0) return false;
        int valueStart = at + OpenPrefix.Length;
        int close = text.IndexOf('>', valueStart);
        if (close < 0) return false;
        var value = text.AsSpan(valueStart, close - valueStart).Trim();
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0]) value = value[1..^1];
        if (value.Length == 0 || value[0] != '#') return false;
        if (!Color.TryParseHex(value.ToString(), out color)) return false;
        end = close + 1;
        return true;
    }
}
