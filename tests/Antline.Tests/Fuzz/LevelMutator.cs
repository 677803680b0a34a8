/*
 * Turns a case number into one broken level file. Make seeds a random generator, picks a source
 * text and applies tree steps, byte steps or both. Tree steps edit a JsonNode tree; what a node
 * cannot hold or the serializer would not write goes into a dictionary under a mark, and Splice
 * puts it in place of the mark once the tree is text. Byte steps then work on the encoded result
 * without regard to JSON. The draws from the generator and their order decide the file, so
 * changing them gives existing case numbers other files.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Antline.Tests.Levels;

namespace Antline.Tests.Fuzz;

/// <summary>A broken level file: made from <see cref="Source"/> by the mutations in <see cref="What"/>; <see cref="Case"/> replays it.</summary>
internal sealed record MutatedLevel(int Case, string Source, string What, byte[] Bytes)
{
    public override string ToString() => $"case {Case} ({Source}: {What})";
}

/// <summary>
/// Makes broken level files from the shipped ones. Everything follows from the case number, so a
/// failing case replays alone. Tree mutations (a field dropped, a value of the wrong type, huge or
/// non-finite numbers, deep nesting, long texts, duplicated keys) come first; byte mutations
/// (truncation, flipped or inserted bytes) may follow and leave the file unparseable.
/// </summary>
internal static partial class LevelMutator
{
    private static readonly JsonSerializerOptions s_compact = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private static readonly JsonSerializerOptions s_indented = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, WriteIndented = true };
    /// <summary>
    /// Comments in a source are dropped on parsing, so they survive only in cases that take no tree
    /// step and go straight to the byte steps.
    /// </summary>
    private static readonly JsonDocumentOptions s_parse = new() { CommentHandling = JsonCommentHandling.Skip, MaxDepth = 100_000 };

    /// <summary>
    /// Read once, on first use, and shared by the threads that call Make. Make picks by position,
    /// so adding, removing or reordering levels changes the file a case number gives. The name is
    /// the key without its first folder: a key "a/b" gives "b" plus the extension, and a key
    /// without a slash is kept whole, since IndexOf gives -1 and the cut starts at 0.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<(string Name, string Text)>> s_sources = new(() =>
        LevelContent.Keys()
            .Select(k => (k[(k.IndexOf('/') + 1)..] + LevelSceneBuilder.Extension,
                File.ReadAllText(Path.Combine(LevelContent.ContentFolder, k + LevelSceneBuilder.Extension))))
            .Append(("fixture.json", LevelFileFaultTests.Good))
            .ToList());

    public static IReadOnlyList<(string Name, string Text)> Sources => s_sources.Value;

    /// <summary>
    /// Apart from the sources, which are only read, the state here is made per call, so
    /// LevelFuzzTests can call this from many threads at once. The dictionary of raw texts lasts
    /// through both tree steps, because marks left by the first are still in the tree when the
    /// second runs.
    /// </summary>
    public static MutatedLevel Make(int caseNumber)
    {
        // Case numbers from 1,000,000 up are in use, and times 7919 they pass the range of int;
        // unchecked makes the seed wrap instead of throwing.
        var rng = new Random(unchecked(caseNumber * 7919 + 17));
        var (name, text) = Sources[rng.Next(Sources.Count)];
        var what = new List<string>();
        var raw = new Dictionary<string, string>();

        // Of ten cases about six get one tree step, two get two and two get none. The inner draw
        // happens only when the outer one passes.
        int treeSteps = rng.Next(10) < 8 ? 1 + (rng.Next(4) == 0 ? 1 : 0) : 0;
        // A case without a tree step gets one or two byte steps, so no case skips both kinds;
        // after a tree step, one case in five gets a byte step as well.
        int byteSteps = treeSteps == 0 ? 1 + rng.Next(2) : (rng.Next(5) == 0 ? 1 : 0);

        string json = text;
        if (treeSteps > 0)
        {
            var root = JsonNode.Parse(text, documentOptions: s_parse)!;
            for (int i = 0; i < treeSteps; i++) root = MutateTree(rng, root, raw, what);
            // The root can be null here, as a tree step may replace it with a JSON null, which
            // JsonNode shows as a C# null. The draw between compact and indented happens only for
            // a root that is not null.
            json = (root?.ToJsonString(rng.Next(2) == 0 ? s_compact : s_indented) ?? "null");
            json = Splice(json, raw);
        }
        var bytes = Encoding.UTF8.GetBytes(json);
        for (int i = 0; i < byteSteps; i++) bytes = MutateBytes(rng, bytes, what);
        return new MutatedLevel(caseNumber, name, string.Join(", then ", what), bytes);
    }

    // ---- the tree ---------------------------------------------------------------------------

    /// <summary>A place in the tree: the node there (null for a JSON null) and how its parent holds it.</summary>
    private readonly record struct Slot(JsonNode Parent, string? Key, int Index, JsonNode? Node)
    {
        /// <summary>
        /// Only the last step of the path, such as "x" or "[2]", so two places in different objects
        /// can read alike in the description.
        /// </summary>
        public string Where => Key ?? $"[{Index}]";

        /// <summary>
        /// Changes the parent in the live tree, while Node keeps the old value. The value must not
        /// already hang in a tree, since a JsonNode has one parent at most and a second one throws;
        /// this is why the mutations pass copies on as text.
        /// </summary>
        public void Set(JsonNode? value)
        {
            if (Key is not null) Parent.AsObject()[Key] = value;
            else Parent.AsArray()[Index] = value;
        }
    }

    /// <summary>
    /// Lists the places below the root, each parent before its children; the root itself has no
    /// slot, so an empty object or list gives an empty result. Nesting added by a mutation is a
    /// single mark in the tree, so Walk recurses no deeper for it.
    /// </summary>
    private static List<Slot> Slots(JsonNode root)
    {
        var slots = new List<Slot>();
        void Walk(JsonNode node)
        {
            if (node is JsonObject o)
            {
                foreach (var (k, v) in o.ToList())
                {
                    slots.Add(new Slot(o, k, -1, v));
                    if (v is not null) Walk(v);
                }
            }
            else if (node is JsonArray a)
            {
                for (int i = 0; i < a.Count; i++)
                {
                    slots.Add(new Slot(a, null, i, a[i]));
                    if (a[i] is { } v) Walk(v);
                }
            }
        }
        Walk(root);
        return slots;
    }

    /// <summary>
    /// Takes one draw, and needs a list with at least one item: on an empty one the index 0 is out
    /// of range.
    /// </summary>
    private static T Pick<T>(Random rng, IReadOnlyList<T> items) => items[rng.Next(items.Count)];

    /// <summary>A placeholder the serializer writes as a plain string, replaced afterwards by raw text it could not write.</summary>
    private static JsonNode Raw(Dictionary<string, string> raw, string text)
    {
        // Marks are numbered by the size of the dictionary, which only grows, so a RAW and a KEY
        // mark never share a number within a case.
        var mark = $"@@RAW{raw.Count}@@";
        raw[mark] = text;
        return JsonValue.Create(mark);
    }

    /// <summary>A placeholder property that becomes raw "name": value text (for keys given twice).</summary>
    private static void RawProperty(Dictionary<string, string> raw, JsonObject into, string text)
    {
        // A JsonObject holds a name only once, so the second copy goes in under a mark with the
        // value 0, and Splice replaces name, colon and value together. Being new, it lands at the
        // end of the object, after the first copy.
        var mark = $"@@KEY{raw.Count}@@";
        raw[mark] = text;
        into[mark] = 0;
    }

    /// <summary>
    /// The optional tail takes in the ": 0" of a KEY mark, with or without the space that indented
    /// output adds.
    /// </summary>
    [GeneratedRegex("\"(@@(?:RAW|KEY)\\d+@@)\"(\\s*:\\s*0)?")]
    private static partial Regex Marks();

    /// <summary>
    /// Goes over the text once; what is put in is not searched for marks again.
    /// </summary>
    private static string Splice(string json, Dictionary<string, string> raw)
    {
        if (raw.Count == 0) return json;
        return Marks().Replace(json, m =>
        {
            var mark = m.Groups[1].Value;
            bool key = mark.StartsWith("@@KEY", StringComparison.Ordinal);
            if (key != m.Groups[2].Success) return m.Value;
            return raw[mark];
        });
    }

    /// <summary>
    /// Valid JSON numbers at or past the limits of number types: 1e39 is too large for float but
    /// not for double, 1e999 is too large for both, 2147483648 is one more than an int holds, and
    /// 1e-400 is too small for a double to tell from zero.
    /// </summary>
    private static readonly string[] s_hugeNumbers =
    [
        "1e308", "-1e308", "1e999", "-1e999", "1e39", "-3.5e38", "3.4028235e38", "2147483648", "-2147483649",
        "9223372036854775808", "123456789012345678901234567890", "1e-320", "4.9e-324", "1e-400", "-0",
        "0.000000000000000000000000000000000000000001", "99999999999999999999999999999999999999999999.5",
    ];

    /// <summary>
    /// The bare entries are not JSON at all, while the quoted ones are valid JSON strings standing
    /// where a number belongs.
    /// </summary>
    private static readonly string[] s_nonFinite = ["NaN", "Infinity", "-Infinity", "\"NaN\"", "\"Infinity\"", "-NaN", "+1", "0x10", ".5", "01"];

    /// <summary>
    /// Kept as JSON source, quotes and escapes included, and spliced in as written. Half a
    /// surrogate pair therefore reaches the file as an ASCII escape, which a string passed through
    /// the serializer could not be relied on to give.
    /// </summary>
    private static readonly string[] s_oddTexts =
    [
        "\"\\ud800\"", "\"\\udc00x\"", "\"a\\u0000b\"", "\"\\u202eevil\"", "\"tab\\there\"", "\"line\\nbreak\"", "\"  \"", "\"\"",
        "\"Apple \"", "\"apple\"", "\"KNIFE\"", "\"Fly Swatter\"", "\"\\uFEFFCup\"", "\"Ca\\u0301ndy\"", "\"🐜🐜\"", "\"#GGGGGG\"",
        "\"#12345\"", "\"#1234567890\"", "\"#ffffff\"", "\"\\\"quoted\\\"\"", "\"back\\\\slash\"", "\"../../etc/passwd\"", "\"%s%n{0}\"",
    ];

    private static readonly string[] s_ofOtherType =
        ["\"text\"", "0", "-1", "1", "true", "false", "null", "{}", "[]", "{\"x\":1}", "[1,2]", "\"\"", "\"#FFFFFF\"", "1.5", "\"1\"", "[[]]"];

    /// <summary>
    /// Makes one change, notes it in what and returns the root to go on with, which is a new one
    /// only when the root was replaced. A case that lacks what it needs goes to default, and it
    /// finds that out before it has changed anything.
    /// </summary>
    private static JsonNode? MutateTree(Random rng, JsonNode? root, Dictionary<string, string> raw, List<string> what)
    {
        // A null or plain root left by an earlier step has no places to change, so it is replaced
        // again; other roots are replaced about one time in sixty.
        if (root is null || (root is not JsonObject && root is not JsonArray) || rng.Next(60) == 0)
        {
            string[] roots = ["null", "[]", "\"level\"", "42", "{}", "true", "[{}]"];
            var r = Pick(rng, roots);
            what.Add("root replaced by " + r);
            return JsonNode.Parse(r);
        }
        var slots = Slots(root);
        if (slots.Count == 0) { what.Add("left as is"); return root; }
        var slot = Pick(rng, slots);
        // These lists are taken before the change. A RAW mark from an earlier step counts as a
        // text here, so a second step can pick it and overwrite or copy it.
        var numbers = slots.Where(s => s.Node is JsonValue v && v.GetValueKind() == JsonValueKind.Number).ToList();
        var texts = slots.Where(s => s.Node is JsonValue v && v.GetValueKind() == JsonValueKind.String).ToList();
        // The root has no slot, so it is added by hand; OfType drops the null that the cast gives
        // when the root is a list.
        var objects = slots.Where(s => s.Node is JsonObject).Select(s => s.Node!.AsObject()).Prepend(root as JsonObject).OfType<JsonObject>().ToList();
        var arrays = slots.Where(s => s.Node is JsonArray).ToList();

        // The draw runs from 0 to 15 and 15 has no case of its own, so it lands in default, as do
        // cases whose guard fails.
        switch (rng.Next(16))
        {
            case 0:
                {
                    var props = slots.Where(s => s.Key is not null).ToList();
                    if (props.Count == 0) goto default;
                    var p = Pick(rng, props);
                    p.Parent.AsObject().Remove(p.Key!);
                    what.Add($"dropped {p.Where}");
                    break;
                }
            case 1:
                {
                    // The literal is drawn without a look at the old value, so it can be of the
                    // same type and leave the file valid.
                    var v = Pick(rng, s_ofOtherType);
                    slot.Set(Raw(raw, v));
                    what.Add($"{slot.Where} set to {v}");
                    break;
                }
            case 2 when numbers.Count > 0:
                {
                    var n = Pick(rng, numbers);
                    var v = Pick(rng, s_hugeNumbers);
                    n.Set(Raw(raw, v));
                    what.Add($"{n.Where} set to {v}");
                    break;
                }
            case 3 when numbers.Count > 0:
                {
                    var n = Pick(rng, numbers);
                    double d = n.Node!.GetValue<double>();
                    // For 3 the fixed forms give 3.0, 3e0, 30e-1 and 3.5: the first three are
                    // still 3, written in ways a reader may treat differently from a plain 3. For
                    // 2.5 the ".0" form gives 2.0, as Math.Round takes a half to the even
                    // neighbour.
                    string v = rng.Next(7) switch
                    {
                        0 => Show(d * Pick(rng, new[] { 0, -1, 0.5, 2, 10, 1000, -1000 })),
                        1 => Show(d + (rng.Next(2) == 0 ? 1e-6 : -1e-6)),
                        2 => Show(Math.Round(d)) + ".0",
                        3 => Show(d) + "e0",
                        4 => Show(d * 10) + "e-1",
                        5 => Show(d + rng.Next(-5, 6)),
                        _ => Show(Math.Floor(d)) + ".5",
                    };
                    n.Set(Raw(raw, v));
                    what.Add($"{n.Where} set to {v}");
                    break;
                }
            case 4 when numbers.Count > 0:
                {
                    var n = Pick(rng, numbers);
                    var v = Pick(rng, s_nonFinite);
                    n.Set(Raw(raw, v));
                    what.Add($"{n.Where} set to {v}");
                    break;
                }
            case 5:
                {
                    // 61 is one more than the 60 characters that Sane in LevelFuzzTests lets a
                    // text have. é and ж take two bytes each in UTF-8, so 300,000 of them make
                    // 600,000 bytes.
                    int length = Pick(rng, new[] { 61, 257, 5000, 70_000, 300_000 });
                    char c = Pick(rng, new[] { 'a', 'é', 'ж', ' ' });
                    var target = texts.Count > 0 && rng.Next(3) > 0 ? Pick(rng, texts) : slot;
                    target.Set(JsonValue.Create(new string(c, length)));
                    what.Add($"{target.Where} set to a text of {length} '{c}'");
                    break;
                }
            case 6:
                {
                    int length = Pick(rng, new[] { 40, 1000, 100_000 });
                    var into = Pick(rng, objects);
                    into[new string('k', length)] = 1;
                    what.Add($"a field named by {length} letters added");
                    break;
                }
            case 7:
                {
                    var props = slots.Where(s => s.Key is not null && !s.Key.StartsWith("@@", StringComparison.Ordinal)).ToList();
                    if (props.Count == 0) goto default;
                    var p = Pick(rng, props);
                    string name = rng.Next(3) == 0 ? EscapeAll(p.Key!) : p.Key!;
                    string value = rng.Next(2) == 0 ? p.Node?.ToJsonString() ?? "null" : Pick(rng, s_ofOtherType);
                    RawProperty(raw, p.Parent.AsObject(), $"\"{name}\": {value}");
                    what.Add($"{p.Where} given twice (as \"{name}\": {Clip(value)})");
                    break;
                }
            case 8:
                {
                    // Built as text, so the serializer never has to walk the levels. Depth 2
                    // around a 6 gives {"a":{"a":6}} or [[6]].
                    int depth = Pick(rng, new[] { 2, 6, 7, 8, 9, 16, 64, 1000, 20_000 });
                    bool objectsDeep = rng.Next(2) == 0;
                    var sb = new StringBuilder();
                    for (int i = 0; i < depth; i++) sb.Append(objectsDeep ? "{\"a\":" : "[");
                    sb.Append(slot.Node?.ToJsonString() ?? "null");
                    for (int i = 0; i < depth; i++) sb.Append(objectsDeep ? '}' : ']');
                    slot.Set(Raw(raw, sb.ToString()));
                    what.Add($"{slot.Where} nested {depth} {(objectsDeep ? "objects" : "lists")} deep");
                    break;
                }
            case 9:
                {
                    var target = texts.Count > 0 ? Pick(rng, texts) : slot;
                    var v = Pick(rng, s_oddTexts);
                    target.Set(Raw(raw, v));
                    what.Add($"{target.Where} set to {v}");
                    break;
                }
            case 10 when arrays.Count > 0:
                {
                    var a = Pick(rng, arrays);
                    var list = a.Node!.AsArray();
                    if (list.Count == 0) goto default;
                    int count = Pick(rng, new[] { 0, 1, 8, 9, 99, 100, 101, 300, 301, 500, 501, 5000 });
                    var items = list.Select(n => n?.ToJsonString() ?? "null").ToList();
                    var sb = new StringBuilder("[");
                    for (int i = 0; i < count; i++)
                    {
                        if (i > 0) sb.Append(',');
                        // Goes round the existing items: with two items and a count of 9, the
                        // first comes five times and the second four. A count below the present
                        // length shortens the list, and 0 leaves it empty.
                        sb.Append(items[i % items.Count]);
                    }
                    a.Set(Raw(raw, sb.Append(']').ToString()));
                    what.Add($"{a.Where} made {count} items long");
                    break;
                }
            case 11 when slots.Count > 1:
                {
                    var other = Pick(rng, slots);
                    if (other.Parent == slot.Parent && other.Where == slot.Where) goto default;
                    // Swap through text so that neither node is still attached when it is set.
                    string a = slot.Node?.ToJsonString() ?? "null", b = other.Node?.ToJsonString() ?? "null";
                    // Both texts are taken before either place is set. When one place lies inside
                    // the other, the outer one ends up with the inner one's text, and the change
                    // to the inner place is lost with the old outer node.
                    slot.Set(Raw(raw, b));
                    other.Set(Raw(raw, a));
                    what.Add($"{slot.Where} and {other.Where} swapped");
                    break;
                }
            case 12:
                {
                    // A field moved where it does not belong (an obstacle's kind on the leader...).
                    var props = slots.Where(s => s.Key is not null && !s.Key.StartsWith("@@", StringComparison.Ordinal)).ToList();
                    if (props.Count == 0) goto default;
                    var p = Pick(rng, props);
                    var into = Pick(rng, objects);
                    // This also catches the field's own object being drawn, so a field is never
                    // overwritten here; the original stays where it was.
                    if (into.ContainsKey(p.Key!)) goto default;
                    into[p.Key!] = Raw(raw, p.Node?.ToJsonString() ?? "null");
                    what.Add($"{p.Key} copied into another object");
                    break;
                }
            case 13 when numbers.Count > 0:
                {
                    // Numbers at the edges of what the game can place.
                    var n = Pick(rng, numbers);
                    var v = Pick(rng, new[] { "0", "-0.0", "100000", "-100000", "100000.01", "1000", "1001", "16", "16.0001", "3", "2.9999", "-360", "360.5", "1e5", "1E+2" });
                    n.Set(Raw(raw, v));
                    what.Add($"{n.Where} set to {v}");
                    break;
                }
            case 14:
                {
                    var props = slots.Where(s => s.Key is not null && !s.Key.StartsWith("@@", StringComparison.Ordinal)).ToList();
                    if (props.Count == 0) goto default;
                    var p = Pick(rng, props);
                    var obj = p.Parent.AsObject();
                    string renamed = rng.Next(3) switch { 0 => p.Key!.ToUpperInvariant(), 1 => p.Key! + "s", _ => " " + p.Key };
                    // Upper-casing a name without lower-case letters gives the same name back,
                    // which is caught here too. A renamed field moves to the end of its object.
                    if (obj.ContainsKey(renamed)) goto default;
                    var node = p.Node?.ToJsonString() ?? "null";
                    obj.Remove(p.Key!);
                    obj[renamed] = Raw(raw, node);
                    what.Add($"{p.Key} renamed {renamed}");
                    break;
                }
            default:
                {
                    // A list item moved into another list (a coin among the obstacles...).
                    var items = slots.Where(s => s.Key is null && s.Node is JsonObject).ToList();
                    // With no object in a list to copy, the place drawn at the start becomes a
                    // JSON null instead.
                    if (items.Count == 0 || arrays.Count == 0)
                    {
                        slot.Set(null);
                        what.Add($"{slot.Where} set to null");
                        break;
                    }
                    var item = Pick(rng, items);
                    var to = Pick(rng, arrays).Node!.AsArray();
                    // The item goes in as text because its node still hangs in its own list, where
                    // it stays. The target can be that same list, which then holds the item twice.
                    to.Add(Raw(raw, item.Node!.ToJsonString()));
                    what.Add($"an item of one list added to another");
                    break;
                }
        }
        return root;
    }

    private static string EscapeAll(string name)
    {
        var sb = new StringBuilder();
        foreach (var c in name) sb.Append($"\\u{(int)c:x4}");
        return sb.ToString();
    }

    /// <summary>
    /// R gives digits that read back as the same double, and the invariant culture keeps the
    /// decimal point a point on any machine. Very small values come out with an exponent, such as
    /// 1E-06.
    /// </summary>
    private static string Show(double d) => d.ToString("R", System.Globalization.CultureInfo.InvariantCulture);

    private static string Clip(string s) => s.Length <= 24 ? s : s[..24] + "...";

    // ---- the bytes --------------------------------------------------------------------------

    private static readonly byte[] s_oddBytes = [0x00, 0xFF, 0x80, 0xC0, 0xED, (byte)'"', (byte)'{', (byte)'}', (byte)'[', (byte)']', (byte)',', (byte)':', (byte)'\\', (byte)'/', (byte)'\n', (byte)'-', (byte)'e'];

    private static readonly string[] s_junk = ["/*", "*/", "//", ",,", ",", "\uFEFF", "\r\n", "\t", "\0", "/* a comment */", "// to the end\n", "\"", "\\u", "}", "]", "{\"", "NaN", "\u2028"];

    /// <summary>
    /// Returns a new array and leaves the one passed in as it was. Cases that need at least one
    /// byte go to case 5 when the input is empty, as an insertion works on an empty file too.
    /// </summary>
    private static byte[] MutateBytes(Random rng, byte[] bytes, List<string> what)
    {
        int n = bytes.Length;
        switch (rng.Next(9))
        {
            case 0 or 1:
                {
                    // The cut is below the length, so at least one byte goes unless the file is
                    // already empty; it can fall inside a multi-byte letter.
                    int at = n == 0 ? 0 : rng.Next(n);
                    what.Add($"truncated to {at} bytes");
                    return bytes[..at];
                }
            case 2 or 3:
                {
                    if (n == 0) goto case 5;
                    var copy = (byte[])bytes.Clone();
                    // The count is an upper limit on what differs, since a place can be drawn
                    // twice or be given the byte it already had.
                    int flips = 1 + rng.Next(8);
                    for (int i = 0; i < flips; i++)
                        copy[rng.Next(n)] = rng.Next(3) switch
                        {
                            0 => Pick(rng, s_oddBytes),
                            1 when rng.Next(3) == 0 => (byte)rng.Next(256),
                            _ => (byte)rng.Next(0x20, 0x7F),
                        };
                    what.Add($"{flips} bytes changed");
                    return copy;
                }
            case 4:
                {
                    if (n == 0) goto case 5;
                    // Takes 1 to 64 bytes, fewer when the end of the file comes first.
                    int at = rng.Next(n), length = Math.Min(n - at, 1 + rng.Next(64));
                    what.Add($"{length} bytes cut at {at}");
                    return [.. bytes[..at], .. bytes[(at + length)..]];
                }
            case 5:
                {
                    int at = n == 0 ? 0 : rng.Next(n + 1);
                    var junk = Pick(rng, s_junk);
                    what.Add($"{Clip(JsonSerializer.Serialize(junk))} inserted at {at}");
                    return [.. bytes[..at], .. Encoding.UTF8.GetBytes(junk), .. bytes[at..]];
                }
            case 6:
                {
                    if (n == 0) goto case 5;
                    int at = rng.Next(n), length = Math.Min(n - at, 1 + rng.Next(200));
                    what.Add($"{length} bytes at {at} repeated");
                    // The two slices overlap by the repeated run: abcdef with 2 bytes at 1 becomes
                    // abc plus bcdef, so "bc" stands twice in a row.
                    return [.. bytes[..(at + length)], .. bytes[at..]];
                }
            case 7:
                {
                    string[] files = ["", " ", "\n\n", "\uFEFF", "\uFEFF\uFEFF{}", "{", "}", "[", "\"", "{\"version\":1", "null"];
                    var f = Pick(rng, files);
                    what.Add($"whole file replaced by {JsonSerializer.Serialize(f)}");
                    return Encoding.UTF8.GetBytes(f);
                }
            default:
                {
                    // Bytes broken by an earlier step decode to the replacement character, so the
                    // UTF-16 form carries that character in their place; the byte-order mark form
                    // below keeps the bytes as they are.
                    var text = Encoding.UTF8.GetString(bytes);
                    if (rng.Next(2) == 0)
                    {
                        what.Add("written as UTF-16");
                        return [0xFF, 0xFE, .. Encoding.Unicode.GetBytes(text)];
                    }
                    what.Add("a byte-order mark added");
                    return [0xEF, 0xBB, 0xBF, .. bytes];
                }
        }
    }
}
