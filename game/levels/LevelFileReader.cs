/*
 * Turns the bytes of a level's JSON into a checked level, or throws with the faults it found.
 * Control runs from Read into Parse, which stops at the first fault of size, encoding or syntax,
 * and then into ReadLevel, which walks the document tree and fills the specs. One error list is
 * handed down through these methods: the field readers add to it and the walk goes on, so a single
 * run can report faults from several places. The validator compares parts of the level with each
 * other, so it runs only after a walk without faults. Nothing is kept between calls; the static
 * fields are fixed tables and options.
 */
using System.Text;
using System.Text.Json;

namespace Antline;

/// <summary>
/// Reads a level file strictly: UTF-8 JSON of at most <see cref="MaxFileBytes"/> bytes, nested at
/// most <see cref="MaxDepth"/> deep, with no field it does not know, no field given twice, every
/// value of the right type and within its range; then <see cref="LevelValidator"/> checks that the
/// level makes sense as a whole. Any fault throws <see cref="LevelFileException"/> naming the file,
/// the field and the reason; nothing is returned half-read.
/// </summary>
public static class LevelFileReader
{
    public const int MaxFileBytes = 256 * 1024;
    /// <summary>
    /// Handed to the JSON parser, which counts the root object as level 1. The deepest object read
    /// here, a decoration's scaleUpDown, sits at level 4: root, list, decoration, pulse.
    /// </summary>
    public const int MaxDepth = 8;

    /// <summary>Largest value accepted for any coordinate before the track checks (keeps absurd numbers out).</summary>
    public const float MaxCoordinate = 100_000f;

    public const int MaxHints = 8;
    public const int MaxHintLength = 60;
    public const int MaxPatternLength = 80;

    /// <summary>Range of an obstacle's fixed pause, seconds.</summary>
    public const float MinPause = 0.5f, MaxPause = 6f;

    /// <summary>Longest extra wait before an obstacle's first cycle, seconds.</summary>
    public const float MaxOffset = 20f;
    /// <summary>
    /// Limits the ants placed in the file, not the crowd. With at most 100 foods of at most 100
    /// births each, a level can reach 300 + 100 × 100 = 10,300 ants.
    /// </summary>
    public const int MaxAnts = 300;
    public const int MaxFood = 100;
    public const int MaxObstacles = 100;
    public const int MaxCoins = 500;
    public const int MaxDecorations = 100;

    /// <summary>Largest ant count a star may ask for (the validator holds it to what the level's food can breed).</summary>
    public const int MaxStarAnts = 100_000;

    /// <summary>
    /// Comments in a level file are skipped, while a trailing comma is a syntax fault. Nesting
    /// beyond MaxDepth also surfaces as a JsonException, which SyntaxFault rewords.
    /// </summary>
    private static readonly JsonDocumentOptions s_options = new()
    {
        MaxDepth = MaxDepth,
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = false,
    };

    /// <summary>Reads and validates <paramref name="bytes"/>; <paramref name="file"/> names the file in errors.</summary>
    public static LevelFile Read(string file, ReadOnlySpan<byte> bytes)
    {
        var errors = new List<LevelError>();
        // Parse gives null only after adding a fault, so the null-forgiving uses of level below
        // are reached with a real object.
        var level = Parse(bytes, errors);
        if (errors.Count == 0) LevelValidator.Validate(level!, errors);
        if (errors.Count > 0) throw new LevelFileException(file, errors);
        return level!;
    }

    /// <summary>Reads a level file from disk (for tools and tests); errors name the path as given.</summary>
    public static LevelFile ReadFile(string path)
    {
        // The size is looked up first so that an oversized file is refused without being loaded. A
        // missing file passes this test, and File.ReadAllBytes then throws its own exception, not
        // a LevelFileException.
        var info = new FileInfo(path);
        if (info.Exists && info.Length > MaxFileBytes)
            throw new LevelFileException(path, [TooLarge(info.Length)]);
        return Read(path, File.ReadAllBytes(path));
    }

    /// <summary>
    /// The empty path makes LevelError print the reason alone, since the fault belongs to the whole
    /// file and not to a field.
    /// </summary>
    private static LevelError TooLarge(long size)
        => new("", $"the file is {size} bytes; a level file may hold at most {MaxFileBytes}");

    /// <summary>
    /// Returns null when the text can't be parsed at all. A level that does come back may still be
    /// faulty, so the caller must look at the error list before using it.
    /// </summary>
    private static LevelFile? Parse(ReadOnlySpan<byte> bytes, List<LevelError> errors)
    {
        if (bytes.Length > MaxFileBytes) { errors.Add(TooLarge(bytes.Length)); return null; }
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        if (bytes.IsEmpty) { errors.Add(new LevelError("", "the file is empty")); return null; }
        // The JSON reader checks the bytes of a text only when the text is taken out; check them all first.
        if (!System.Text.Unicode.Utf8.IsValid(bytes)) { errors.Add(new LevelError("", NotUtf8(bytes))); return null; }

        JsonDocument doc;
        try
        {
            // JsonDocument wants memory it may keep; the copy is at most MaxFileBytes.
            doc = JsonDocument.Parse(bytes.ToArray(), s_options);
        }
        catch (JsonException e)
        {
            errors.Add(new LevelError("", SyntaxFault(e, bytes)));
            return null;
        }
        // The elements are views into the document and can't be read once it is disposed, so the
        // whole walk happens inside the using and the level must not hold on to any element.
        using (doc) return ReadLevel(doc.RootElement, errors);
    }

    private static string NotUtf8(ReadOnlySpan<byte> bytes)
    {
        // UTF-8 never decodes to more UTF-16 units than it has bytes, so this buffer can't run out
        // and the conversion stops at the broken sequence, with its offset in good.
        var chars = new char[bytes.Length];
        System.Text.Unicode.Utf8.ToUtf16(bytes, chars, out int good, out _, replaceInvalidSequences: false);
        var before = bytes[..good];
        int line = before.Count((byte)'\n') + 1;
        // With no newline before the fault LastIndexOf gives -1, so the line starts at 0.
        int lineStart = before.LastIndexOf((byte)'\n') + 1;
        return $"is not UTF-8 text: a broken byte sequence at line {line}, column {good - lineStart + 1}; save the file as UTF-8";
    }

    private static string SyntaxFault(JsonException e, ReadOnlySpan<byte> bytes)
    {
        // The exception counts lines and bytes from 0, while people and editors count from 1. A
        // missing position is taken as the start of the file.
        long line = (e.LineNumber ?? 0) + 1, column = (e.BytePositionInLine ?? 0) + 1;
        var where = $"line {line}, column {column}";
        var message = e.Message;
        // The library appends its own zero-based position to the message; it is cut off so that it
        // doesn't contradict the one computed above.
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut < 0) cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut >= 0) message = message[..cut];
        if (message.Contains("maximum configured depth", StringComparison.Ordinal))
            return $"is nested deeper than {MaxDepth} levels of objects and lists ({where})";
        // Takes the exception's raw zero-based position, not the line and column raised by one for
        // display.
        var token = TokenAt(bytes, e.LineNumber ?? 0, e.BytePositionInLine ?? 0);
        if (token.StartsWith("NaN", StringComparison.Ordinal) || token.StartsWith("Infinity", StringComparison.Ordinal)
            || token.StartsWith("-Infinity", StringComparison.Ordinal))
            return $"is not valid JSON at {where}: NaN and Infinity are not numbers; write a finite number";
        // The reader quotes the rest of the file after a bad literal; keep a short, one-line piece of it.
        var literal = s_badLiteral.Match(message);
        if (literal.Success)
        {
            var word = literal.Groups[1].Value;
            // Keeps the bad word alone: from a quoted "nul, 5]" the comma ends it and "nul"
            // remains. The slash is in the set so that a comment straight after the word is
            // dropped too.
            int end = word.AsSpan().IndexOfAny(" \t\r\n,:]}/");
            message = $"'{LevelFileFields.Printable(end < 0 ? word : word[..end], 16)}'{literal.Groups[2].Value}";
        }
        return $"is not valid JSON at {where}: {LevelFileFields.Printable(message.TrimEnd('.'), 200)}";
    }

    /// <summary>
    /// Group 1 is the quoted text and group 2 the explanation after it. Singleline lets the dot
    /// match newlines, without which a quote running over several lines would not match.
    /// </summary>
    private static readonly System.Text.RegularExpressions.Regex s_badLiteral =
        new("^'(.*)'( is an invalid JSON literal.*)$", System.Text.RegularExpressions.RegexOptions.Singleline);

    /// <summary>
    /// Returns up to 12 bytes of text from a zero-based position, or an empty string when the text
    /// has fewer lines than asked for. Twelve are enough for the longest prefix compared,
    /// "-Infinity", which takes nine.
    /// </summary>
    private static string TokenAt(ReadOnlySpan<byte> bytes, long line, long column)
    {
        int start = 0;
        for (long l = 0; l < line && start < bytes.Length; l++)
        {
            int nl = bytes[start..].IndexOf((byte)'\n');
            if (nl < 0) return "";
            start += nl + 1;
        }
        // Clamped to the bytes that are left, so a column past the end yields an empty token and
        // not an index out of range.
        start += (int)Math.Min(column, bytes.Length - start);
        // The reader may stop just before the token or at its first character.
        while (start < bytes.Length && bytes[start] is (byte)' ' or (byte)':' or (byte)'\t') start++;
        var rest = bytes[start..Math.Min(bytes.Length, start + 12)];
        return Encoding.UTF8.GetString(rest);
    }

    /// <summary>
    /// Always returns a level, even when faults were added on the way. The names given to Open and
    /// Object are the fields that object may hold, so a new field has to be listed there as well as
    /// read.
    /// </summary>
    private static LevelFile ReadLevel(JsonElement root, List<LevelError> errors)
    {
        var level = new LevelFile();
        var f = LevelFileFields.Open(root, "", errors,
            "version", "name", "pattern", "track", "leader", "hints", "ants", "food", "obstacles", "coins", "decorations", "finish", "nest", "stars");

        if (f.Has("version"))
        {
            // The full integer range is allowed here so that version 2, say, gets the "not
            // supported" message below and not a complaint about range.
            int version = f.Integer("version", int.MinValue, int.MaxValue);
            if (version != LevelFile.CurrentVersion)
                f.Error("version", $"version {version} is not supported (this game reads version {LevelFile.CurrentVersion})");
            level.Version = version;
        }
        else if (!f.IsBroken) f.Error("version", "is required but missing");

        level.Name = f.Text("name", 60);
        level.Pattern = f.Text("pattern", MaxPatternLength, "");
        // The null-forgiving marks here and at finish, nest and stars count on Object handing back
        // a reader for a required object even when the file lacks it.
        ReadTrack(f.Object("track", required: true, "length", "width", "look")!, level.Track);
        ReadLeader(f.Object("leader", required: true, "x", "z", "moveSpeed")!, level.Leader);

        foreach (var (item, path) in f.Array("hints", MaxHints))
        {
            var h = LevelFileFields.Open(item, path, errors, "x", "z", "text", "gesture");
            // A hint may leave out x, which then becomes 0; z has no fallback. Ants, food,
            // obstacles and coins must give both.
            var hint = new HintSpec { X = X(h, 0f), Z = Z(h), Text = h.Text("text", MaxHintLength) };
            // Without a gesture named, a hint that talks about steering gets the drag.
            hint.Gesture = h.Has("gesture") ? h.Enum<HintGesture>("gesture")
                : hint.Text.Contains("drag", StringComparison.OrdinalIgnoreCase) || hint.Text.Contains("steer", StringComparison.OrdinalIgnoreCase)
                    ? HintGesture.Drag : HintGesture.None;
            level.Hints.Add(hint);
        }
        foreach (var (item, path) in f.Array("ants", MaxAnts))
        {
            var a = LevelFileFields.Open(item, path, errors, "x", "z");
            level.Ants.Add(new AntSpec { X = X(a), Z = Z(a) });
        }
        foreach (var (item, path) in f.Array("food", MaxFood))
        {
            var o = LevelFileFields.Open(item, path, errors, "kind", "x", "z", "pieces", "eatCount", "color", "rodCandy");
            level.Food.Add(new FoodSpec
            {
                Kind = o.Enum<FoodKind>("kind"),
                X = X(o),
                Z = Z(o),
                Pieces = o.Integer("pieces", 1, 12),
                EatCount = o.Integer("eatCount", 1, 100),
                Color = o.ColourOrNull("color"),
                RodCandy = o.Bool("rodCandy", false),
            });
        }
        foreach (var (item, path) in f.Array("obstacles", MaxObstacles))
        {
            var o = LevelFileFields.Open(item, path, errors, "kind", "x", "z", "onRight", "pause", "offset");
            // Pause stays null when absent, because null means a random pause. Zero can't stand
            // for that: it lies below MinPause.
            level.Obstacles.Add(new ObstacleSpec
            {
                Kind = o.Enum<ObstacleTypeEnum>("kind"),
                X = X(o),
                Z = Z(o),
                OnRight = o.Bool("onRight", false),
                Pause = o.Has("pause") ? o.Number("pause", MinPause, MaxPause) : null,
                Offset = o.Number("offset", 0f, MaxOffset, 0f),
            });
        }
        foreach (var (item, path) in f.Array("coins", MaxCoins))
        {
            var o = LevelFileFields.Open(item, path, errors, "x", "z", "value");
            level.Coins.Add(new CoinSpec { X = X(o), Z = Z(o), Value = o.Integer("value", 1, 100, 1) });
        }
        foreach (var (item, path) in f.Array("decorations", MaxDecorations))
            level.Decorations.Add(ReadDecoration(item, path, errors));

        var finish = f.Object("finish", required: true, "z")!;
        level.Finish.Z = Z(finish);

        var nest = f.Object("nest", required: true, "x", "z")!;
        level.Nest.X = X(nest, 0f);
        level.Nest.Z = Z(nest);

        var stars = f.Object("stars", required: true, "two", "three")!;
        level.Stars.Two = stars.Integer("two", 1, MaxStarAnts);
        level.Stars.Three = stars.Integer("three", 1, MaxStarAnts);
        return level;
    }

    private static void ReadTrack(LevelFileFields t, TrackSpec track)
    {
        track.Length = t.Number("length", 20f, 1000f);
        track.Width = t.Number("width", 3f, 16f);
        // Without a look the track keeps the colours its TrackLook was created with. With one,
        // each current value serves as the fallback, so a look naming just the cloth changes
        // nothing else and the defaults live in one place.
        var look = t.Object("look", required: false, "table", "edge", "cloth", "checks", "checkSize", "background");
        if (look is null) return;
        var l = track.Look;
        l.Table = look.Colour("table", l.Table);
        l.Edge = look.Colour("edge", l.Edge);
        l.Cloth = look.Colour("cloth", l.Cloth);
        l.Checks = look.Colour("checks", l.Checks);
        l.CheckSize = look.Number("checkSize", 0.25f, 5f, l.CheckSize);
        l.Background = look.Colour("background", l.Background);
    }

    private static void ReadLeader(LevelFileFields o, LeaderSpec leader)
    {
        leader.X = X(o, 0f);
        leader.Z = Z(o);
        leader.MoveSpeed = o.Number("moveSpeed", 0.5f, 20f);
    }

    /// <summary>
    /// Must hold every name used in the per-kind table below; a name listed only there would be
    /// refused as unknown before the kind is considered.
    /// </summary>
    private static readonly string[] s_decorationFields =
        ["kind", "x", "z", "yaw", "width", "height", "power", "prop", "color", "scale", "scaleUpDown", "shake"];

    /// <summary>
    /// Needs an entry for each DecorationKind, since the lookup in ReadDecoration throws on a
    /// missing key.
    /// </summary>
    private static readonly Dictionary<DecorationKind, string[]> s_decorationKindFields = new()
    {
        [DecorationKind.Target] = ["kind", "x", "z", "yaw", "width", "height", "power"],
        [DecorationKind.Hand] = ["kind", "x", "z", "yaw"],
        [DecorationKind.Prop] = ["kind", "x", "z", "yaw", "prop", "color", "scale", "scaleUpDown", "shake"],
    };

    private static DecorationSpec ReadDecoration(JsonElement item, string path, List<LevelError> errors)
    {
        // Opened with the fields of all kinds, so that a field of the wrong kind gets the clearer
        // message below. A Hand with a width passes here, then is told that its fields are kind,
        // x, z and yaw.
        var o = LevelFileFields.Open(item, path, errors, s_decorationFields);
        var d = new DecorationSpec { Kind = o.Enum<DecorationKind>("kind"), X = X(o), Z = Z(o), Yaw = o.Number("yaw", -360f, 360f, 0f) };
        // Without a kind in the file d.Kind says nothing about the author's intent, and checking
        // against it would add misleading faults to the one about the kind.
        if (o.Has("kind"))
        {
            var allowed = s_decorationKindFields[d.Kind];
            foreach (var name in s_decorationFields)
                if (o.Has(name) && Array.IndexOf(allowed, name) < 0)
                    o.Error(name, $"is not a field of a {d.Kind} decoration (its fields: {string.Join(", ", allowed)})");
        }
        // Hand has no case because its fields were all read above. Fields belonging to other kinds
        // keep the defaults of DecorationSpec.
        switch (d.Kind)
        {
            case DecorationKind.Target:
                d.Width = o.Number("width", 0.5f, 16f, 2f);
                d.Height = o.Number("height", 0.2f, 4f, 1.2f);
                d.Power = o.Number("power", 0.05f, 20f, 2f);
                break;
            case DecorationKind.Prop:
                d.Prop = o.Enum<PropKind>("prop");
                d.Color = o.ColourOrNull("color");
                d.Scale = o.Number("scale", 0.2f, 4f, 1f);
                d.Shake = o.Bool("shake", false);
                var pulse = o.Object("scaleUpDown", required: false, "numberOfLoops", "endScaleValue", "duration");
                // No scaleUpDown leaves the spec null, meaning no pulse, whereas an empty object
                // gives a pulse with the defaults: one loop to 1.1 in 1 second.
                if (pulse is not null)
                {
                    d.ScaleUpDown = new ScaleUpDownSpec
                    {
                        NumberOfLoops = pulse.Integer("numberOfLoops", -1, 1000, 1),
                        EndScaleValue = pulse.Number("endScaleValue", 0.1f, 10f, 1.1f),
                        Duration = pulse.Number("duration", 0.05f, 60f, 1f),
                    };
                }
                break;
        }
        return d;
    }

    /// <summary>
    /// A null fallback makes x required; passing a number makes it optional.
    /// </summary>
    private static float X(LevelFileFields o, float? fallback = null) => o.Number("x", -MaxCoordinate, MaxCoordinate, fallback);

    private static float Z(LevelFileFields o) => o.Number("z", -MaxCoordinate, MaxCoordinate);
}
