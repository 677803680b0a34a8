/*
 * Turns one JSON object into typed values while gathering faults instead of throwing. Open copies
 * the known properties into a dictionary; each typed read then asks Take for its element, checks
 * type and range, and goes through Fail to record a fault and hand back a usable value. Nested
 * objects and list items write to the same error list as their parent, so the caller judges the
 * whole parse by that one list. The stored elements point into the JsonDocument, so reading must
 * finish before the document is disposed.
 */
using System.Globalization;
using System.Text.Json;
using Engine;

namespace Antline;

/// <summary>
/// Strict reading of one JSON object of a level file: it refuses fields it does not know and
/// fields given twice, and each typed read refuses a missing required value, a wrong type and a
/// value out of range. Faults are collected with their JSON path, and reading goes on with the
/// fallback value so that one pass reports every fault of the file. An object that is not an
/// object at all reads as empty without further complaints about its fields.
/// </summary>
internal sealed class LevelFileFields
{
    /// <summary>
    /// Ordinal keys make field names case-sensitive: "Kind" does not stand in for "kind".
    /// </summary>
    private readonly Dictionary<string, JsonElement> _values = new(StringComparer.Ordinal);
    private readonly List<LevelError> _errors;
    /// <summary>
    /// Set when there was no object to read. It silences only the "required but missing" faults in
    /// Take, so one wrong or absent object yields one fault rather than one per field.
    /// </summary>
    private readonly bool _broken;

    private LevelFileFields(string path, List<LevelError> errors, bool broken)
    {
        Path = path;
        _errors = errors;
        _broken = broken;
    }

    /// <summary>The object's own path ("" for the root).</summary>
    public string Path { get; }

    /// <summary>
    /// Only known names are stored, and TryAdd keeps the first of two equal names, so later reads
    /// use that one. A non-object yields an instance without values, from which reads return their
    /// fallbacks.
    /// </summary>
    public static LevelFileFields Open(JsonElement element, string path, List<LevelError> errors, params string[] known)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            errors.Add(new LevelError(path, $"{(path.Length == 0 ? "the file " : "")}must be an object, not {Describe(element)}"));
            return new LevelFileFields(path, errors, broken: true);
        }
        var fields = new LevelFileFields(path, errors, broken: false);
        foreach (var property in element.EnumerateObject())
        {
            var at = Join(path, property.Name);
            if (System.Array.IndexOf(known, property.Name) < 0)
                errors.Add(new LevelError(at, $"is not a known field{Suggest(property.Name, known)} (known here: {string.Join(", ", known)})"));
            else if (!fields._values.TryAdd(property.Name, property.Value))
                errors.Add(new LevelError(at, "is given more than once"));
        }
        return fields;
    }

    /// <summary>
    /// True for a field that is present with any value, even null or one of the wrong type; an
    /// unknown field was not stored and gives false.
    /// </summary>
    public bool Has(string name) => _values.ContainsKey(name);

    public string At(string name) => Join(Path, name);

    /// <summary>
    /// Leaving out the fallback makes the field required; a faulty or missing one then reads as
    /// min. The fallback itself is not range-checked. An explicit null counts as present and is
    /// refused as a wrong type.
    /// </summary>
    public float Number(string name, float min, float max, float? fallback = null)
    {
        if (!Take(name, fallback.HasValue, out var e)) return fallback ?? min;
        if (e.ValueKind != JsonValueKind.Number) return Fail(name, $"must be a number, not {Describe(e)}", fallback ?? min);
        // A literal such as 1e999 is valid JSON but overflows a double, so both a failed
        // conversion and an infinite result are refused.
        if (!e.TryGetDouble(out var d) || !double.IsFinite(d))
            return Fail(name, $"is not a finite number ({Clip(e.GetRawText())})", fallback ?? min);
        // The range is tested on the double, before the cast to float rounds it.
        if (d < min || d > max) return Fail(name, $"must be from {Show(min)} to {Show(max)}, not {Show(d)}", fallback ?? min);
        return (float)d;
    }

    public int Integer(string name, int min, int max, int? fallback = null)
    {
        if (!Take(name, fallback.HasValue, out var e)) return fallback ?? min;
        if (e.ValueKind != JsonValueKind.Number) return Fail(name, $"must be a whole number, not {Describe(e)}", fallback ?? min);
        if (e.TryGetInt32(out var i))
            return i < min || i > max ? Fail(name, $"must be from {min} to {max}, not {i}", fallback ?? min) : i;
        // Separates whole numbers too large for an int from fractions: 5000000000 gets the range
        // message, 2.5 falls through to the "whole number" one.
        if (e.TryGetDouble(out var d) && double.IsFinite(d) && Math.Floor(d) == d)
            return Fail(name, $"must be from {min} to {max}, not {Clip(e.GetRawText())}", fallback ?? min);
        return Fail(name, $"must be a whole number, not {Clip(e.GetRawText())}", fallback ?? min);
    }

    public bool Bool(string name, bool? fallback = null)
    {
        if (!Take(name, fallback.HasValue, out var e)) return fallback ?? false;
        return e.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => Fail(name, $"must be true or false, not {Describe(e)}", fallback ?? false),
        };
    }

    /// <summary>A text of 1 to <paramref name="maxLength"/> characters without control characters.</summary>
    public string Text(string name, int maxLength, string? fallback = null)
    {
        // The fallback skips the checks below, so a caller may pass "" as the default although an
        // empty text written in the file is refused.
        if (!Take(name, fallback is not null, out var e)) return fallback ?? "";
        if (e.ValueKind != JsonValueKind.String) return Fail(name, $"must be a text, not {Describe(e)}", fallback ?? "");
        var s = e.GetString()!;
        // Trim serves this test only; accepted text keeps its outer spaces.
        if (s.Trim().Length == 0) return Fail(name, "must not be empty", fallback ?? "");
        // Length counts UTF-16 units, so a character outside the basic plane, such as most emoji,
        // uses two.
        if (s.Length > maxLength) return Fail(name, $"is longer than {maxLength} characters ({s.Length})", fallback ?? "");
        // Line breaks and tabs are control characters too, so an accepted text holds neither.
        foreach (var c in s)
            if (char.IsControl(c)) return Fail(name, $"must not hold control characters (U+{(int)c:X4})", fallback ?? "");
        return s;
    }

    /// <summary>One of <paramref name="choices"/>, spelled exactly.</summary>
    public string Choice(string name, IReadOnlyList<string> choices, string? fallback = null)
    {
        // Choices must hold at least one entry, since the first is the last-resort value.
        if (!Take(name, fallback is not null, out var e)) return fallback ?? choices[0];
        if (e.ValueKind != JsonValueKind.String)
            return Fail(name, $"must be one of {string.Join(", ", choices)}, not {Describe(e)}", fallback ?? choices[0]);
        var s = e.GetString()!;
        foreach (var c in choices)
            if (c == s) return c;
        return Fail(name, $"{Quote(s)} is not one of {string.Join(", ", choices)}", fallback ?? choices[0]);
    }

    /// <summary>
    /// Matching against the names first refuses numeric texts such as "1", which Parse alone would
    /// accept. Choice returns one of the names or the fallback's own text, so Parse gets something
    /// it can read. Without a fallback, a fault gives the member with the lowest unsigned value.
    /// </summary>
    public TEnum Enum<TEnum>(string name, TEnum? fallback = null) where TEnum : struct, Enum
    {
        var names = System.Enum.GetNames<TEnum>();
        var chosen = Choice(name, names, fallback?.ToString());
        return System.Enum.Parse<TEnum>(chosen);
    }

    /// <summary>A colour written "#RRGGBB" or "#RRGGBBAA".</summary>
    public Color Colour(string name, Color fallback) => ColourOrNull(name, fallback) ?? fallback;

    public Color? ColourOrNull(string name, Color? fallback = null)
    {
        // Passing true makes a missing colour no fault; it simply yields the fallback, which may
        // be null.
        if (!Take(name, true, out var e)) return fallback;
        if (e.ValueKind == JsonValueKind.String)
        {
            var s = e.GetString()!;
            // The lengths include the '#': 7 for six digits, 9 with alpha. A short form such as
            // "#FFF" is refused before the parser sees it.
            if (s.Length is 7 or 9 && s[0] == '#' && IsHex(s.AsSpan(1)) && Color.TryParseHex(s, out var c)) return c;
            return Fail(name, $"must be a colour written \"#RRGGBB\" or \"#RRGGBBAA\", not {Quote(s)}", fallback);
        }
        return Fail(name, $"must be a colour written \"#RRGGBB\" or \"#RRGGBBAA\", not {Describe(e)}", fallback);
    }

    /// <summary>The nested object <paramref name="name"/>; a missing required one is reported and read as empty.</summary>
    public LevelFileFields? Object(string name, bool required, params string[] known)
    {
        // With required true the result is not null, which callers rely on. Null means that an
        // optional object was absent; an optional one of the wrong type is still reported by Open.
        if (!Take(name, !required, out var e)) return required ? new LevelFileFields(At(name), _errors, broken: true) : null;
        return Open(e, At(name), _errors, known);
    }

    /// <summary>The items of the array <paramref name="name"/> with their paths; at most <paramref name="maxCount"/>.</summary>
    public List<(JsonElement Item, string Path)> Array(string name, int maxCount, bool required = false)
    {
        var items = new List<(JsonElement, string)>();
        if (!Take(name, !required, out var e)) return items;
        if (e.ValueKind != JsonValueKind.Array)
        {
            _errors.Add(new LevelError(At(name), $"must be a list, not {Describe(e)}"));
            return items;
        }
        int count = e.GetArrayLength();
        // An overlong list is reported once and read as empty, so its items add no faults of their
        // own.
        if (count > maxCount)
        {
            _errors.Add(new LevelError(At(name), $"has {count} items; at most {maxCount} are allowed"));
            return items;
        }
        int i = 0;
        foreach (var item in e.EnumerateArray())
            items.Add((item, $"{At(name)}[{i++}]"));
        return items;
    }

    /// <summary>Reports a fault of the object as a whole (or of one field when <paramref name="name"/> is given).</summary>
    public void Error(string? name, string reason) => _errors.Add(new LevelError(name is null ? Path : At(name), reason));

    /// <summary>
    /// Separates absent from present for the typed reads. On false, e is a default element that
    /// must not be inspected.
    /// </summary>
    private bool Take(string name, bool optional, out JsonElement e)
    {
        if (_values.TryGetValue(name, out e)) return true;
        if (!optional && !_broken) _errors.Add(new LevelError(At(name), "is required but missing"));
        return false;
    }

    private T Fail<T>(string name, string reason, T fallback)
    {
        _errors.Add(new LevelError(At(name), reason));
        return fallback;
    }

    public static string Join(string path, string name) => path.Length == 0 ? name : path + "." + name;

    private static bool IsHex(ReadOnlySpan<char> s)
    {
        foreach (var c in s)
            if (!char.IsAsciiHexDigit(c)) return false;
        return true;
    }

    internal static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "the text " + Quote(e.GetString()!),
        JsonValueKind.Number => "the number " + Clip(e.GetRawText()),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    /// <summary>
    /// The invariant culture keeps the decimal point the same on every machine. From a million up
    /// the form turns scientific: 2500000 shows as 2.5E+6.
    /// </summary>
    internal static string Show(double v)
        => v.ToString(Math.Abs(v) < 1e6 ? "0.###" : "0.###E+0", CultureInfo.InvariantCulture);

    private static string Clip(string raw) => raw.Length <= 24 ? raw : raw[..24] + "...";

    private static string Quote(string s) => "\"" + (s.Length <= 32 ? s : s[..32] + "...") + "\"";

    /// <summary>" (did you mean 'x'?)" when a known name differs only in letter case or by one edit.</summary>
    private static string Suggest(string name, string[] known)
    {
        // Letter case is compared separately because "MOVESPEED" is far more than one edit from
        // "moveSpeed". The first match in the order of known wins.
        foreach (var k in known)
            if (string.Equals(k, name, StringComparison.OrdinalIgnoreCase) || OneEditApart(k, name))
                return $" (did you mean \"{k}\"?)";
        return "";
    }

    /// <summary>
    /// Walks both words together and, at a mismatch, skips a character in the longer one, or in
    /// both when the lengths are equal. "length" against "lenth" skips the g and matches the rest:
    /// one edit. Known names under three characters are left out, otherwise "x" would be suggested
    /// for "z".
    /// </summary>
    private static bool OneEditApart(string a, string b)
    {
        if (Math.Abs(a.Length - b.Length) > 1 || a.Length < 3) return false;
        int i = 0, j = 0, edits = 0;
        while (i < a.Length && j < b.Length)
        {
            if (a[i] == b[j]) { i++; j++; continue; }
            if (++edits > 1) return false;
            if (a.Length > b.Length) i++;
            else if (b.Length > a.Length) j++;
            else { i++; j++; }
        }
        // Whatever is left of the longer word counts as edits: "ants" against "ant" ends the loop
        // with none and adds one for the s.
        return edits + (a.Length - i) + (b.Length - j) <= 1;
    }
}
