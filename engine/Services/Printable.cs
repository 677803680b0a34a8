using System.Text;

namespace Engine;

/// <summary>
/// Text from outside the program (a file name, a name read from a save or a replay) made safe to
/// show: control characters (escape sequences, CR and LF that could fake a line of output, NUL)
/// and the invisible ones that reorder text are written as escapes, and the length is capped.
/// </summary>
public static class Printable
{
    /// <summary>Characters a log entry keeps; the rest is cut with a note of how much.</summary>
    public const int MaxLogEntry = 4000;

    /// <summary>Characters kept of a short name shown inside a sentence.</summary>
    public const int MaxName = 80;

    /// <summary><paramref name="text"/> with every character that is not plain printable text escaped, cut to <paramref name="max"/> characters.</summary>
    public static string Shown(string? text, int max = MaxName)
    {
        if (text is null) return "";
        if (text.Length <= max && IsPlain(text)) return text;
        var sb = new StringBuilder(Math.Min(text.Length, max) + 16);
        int i = 0;
        for (; i < text.Length && sb.Length < max; i++)
        {
            char c = text[i];
            if (IsPlain(c)) sb.Append(c);
            else if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { sb.Append(c).Append(text[i + 1]); i++; }
            else sb.Append(Escape(c));
        }
        if (i < text.Length) sb.Append("...(").Append(text.Length - i).Append(" more characters)");
        return sb.ToString();
    }

    /// <summary>True when every character of <paramref name="text"/> may be shown as it is.</summary>
    public static bool IsPlain(string text)
    {
        foreach (char c in text) if (!IsPlain(c)) return false;
        return true;
    }

    private static bool IsPlain(char c)
    {
        if (c < 0x20 || c == 0x7F) return false;
        if (c < 0x7F) return true;
        if (c is >= '\u0080' and <= '\u009F') return false; // C1 controls, 0x9B starts an escape sequence on some terminals
        if (char.IsSurrogate(c)) return false;
        // Marks that reorder or hide text.
        if (c is '\u061C' or '\u200B' or '\u200E' or '\u200F' or '\u2028' or '\u2029' or '\uFEFF' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069')) return false;
        return true;
    }

    private static string Escape(char c) => c switch
    {
        '\n' => "\\n",
        '\r' => "\\r",
        '\t' => "\\t",
        _ => "\\u" + ((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture),
    };
}
