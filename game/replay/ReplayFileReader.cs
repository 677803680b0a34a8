/*
 * Turns the bytes of a recorded run into a ReplayFile, in one forward pass over lines of JSON.
 * Read loads the file from disk and hands it to Parse, which can also be given bytes directly;
 * ParseLines does the work. The order is fixed: a header line, a save line, then frame and level
 * lines, then at most one closing line. A running SHA-256 over the lines so far is compared with
 * the sums stored in the save, level and closing lines. Helpers report a fault by throwing
 * Refusal, which Parse turns into an exception carrying the path.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Engine;
using Velmora;

namespace Antline.Replays;

/// <summary>
/// Reads a replay file strictly: it is someone else's file, so its size, every line, every field and
/// every value are checked, the checksums must hold, and a file that is damaged, cut short, of another
/// format or recorded by another version of the game is refused with a <see cref="ReplayFileException"/>
/// that names the file and the reason. Nothing in the file is used as a path.
/// </summary>
public static class ReplayFileReader
{
    /// <summary>
    /// 64 MiB, or 67,108,864 bytes. ReadCapped tests it before allocating its buffer, and
    /// ParseLines tests it again for bytes handed straight to Parse.
    /// </summary>
    public const long MaxFileBytes = 64L << 20;
    /// <summary>
    /// The cap on a line's length is worked out from this: 4096 * 64 + 1024 = 263,168 bytes, so
    /// changing one moves the other.
    /// </summary>
    public const int MaxInputPerFrame = 4096;
    public const int MaxLineText = 512;
    // A screen no larger than 8K either way up: a window is made at this size, and the file is someone else's.
    public const int MaxScreenSide = 8192;
    /// <summary>
    /// 33,177,600 pixels. Both limits apply: 8192 by 8192 passes the side limit but not this one,
    /// while 8192 by 4050 is exactly at it.
    /// </summary>
    public const long MaxScreenPixels = 7680L * 4320;
    public const float MaxFrameSeconds = 3600f;
    /// <summary>
    /// Applies to the size of x and y alike, so a pointer may lie outside the window, on the
    /// negative side too.
    /// </summary>
    public const float MaxCoordinate = 1e7f;
    // A frame line with the most input it may hold; the save line may hold a whole player file.
    private const int MaxLineBytes = MaxInputPerFrame * 64 + 1024;
    /// <summary>
    /// Counted for the whole line, so the player record, the stored integers and the shop record
    /// share this room.
    /// </summary>
    private const int MaxSaveLineBytes = DataHelper.MaxFileBytes + 64 * 1024;

    /// <summary>
    /// Key.None is left out, so "None" is refused as an unknown key. ToDictionary throws on a
    /// repeated name, so an enum value with two names would make this class fail on first use; the
    /// same holds for the two pad tables.
    /// </summary>
    private static readonly Dictionary<string, Key> s_keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToDictionary(k => k.ToString(), StringComparer.Ordinal);
    // Names exactly as the writer gives them: no numbers, no lists of flags ("South, North"), no case games.
    private static readonly Dictionary<string, GamepadButton> s_padButtons = Enum.GetValues<GamepadButton>().ToDictionary(k => k.ToString(), StringComparer.Ordinal);
    private static readonly Dictionary<string, GamepadAxis> s_padAxes = Enum.GetValues<GamepadAxis>().ToDictionary(k => k.ToString(), StringComparer.Ordinal);
    /// <summary>
    /// Throws DecoderFallbackException on bad bytes instead of replacing them, which ParseLines
    /// relies on to refuse the line.
    /// </summary>
    private static readonly UTF8Encoding s_strictUtf8 = new(false, throwOnInvalidBytes: true);


    /// <summary>The checksum text of everything hashed so far.</summary>
    internal static string SumText(IncrementalHash hash)
    {
        // SHA-256 gives 32 bytes; the first 16 are kept, written as 32 lowercase hex digits.
        // GetCurrentHash does not reset the hash, so the same one goes on collecting lines after
        // each call.
        Span<byte> digest = stackalloc byte[32];
        hash.GetCurrentHash(digest);
        return Convert.ToHexStringLower(digest[..16]);
    }

    /// <summary>
    /// Accepts ASCII from space to tilde only. Empty text passes, so a caller that needs at least
    /// one character checks the length itself, as Text does.
    /// </summary>
    internal static bool IsPrintable(string text)
    {
        foreach (char c in text) if (c < 0x20 || c > 0x7E) return false;
        return true;
    }

    /// <summary>Reads and checks the replay at <paramref name="path"/>; throws <see cref="ReplayFileException"/> when it cannot be played.</summary>
    public static ReplayFile Read(string path) => Parse(path, ReadCapped(path));

    /// <summary>Checks replay text already in memory; <paramref name="path"/> only names it in messages.</summary>
    public static ReplayFile Parse(string path, ReadOnlySpan<byte> bytes)
    {
        // The parsing code knows the reason but not the path, which is added here. Only Refusal is
        // translated; other exceptions pass through unchanged.
        try
        {
            return ParseLines(path, bytes);
        }
        catch (Refusal r)
        {
            throw new ReplayFileException(path, r.Message);
        }
    }

    /// <summary>
    /// Returns the whole file, or throws ReplayFileException with a reason. The size is checked
    /// before the buffer is made, so an oversized file costs no memory.
    /// </summary>
    private static byte[] ReadCapped(string path)
    {
        // ReplayFileException derives straight from Exception, so the refusals thrown inside this
        // block slip past the handlers below. FileNotFoundException is an IOException and must be
        // caught before the general handler, or it would lose its own message.
        try
        {
            if (Directory.Exists(path)) throw new ReplayFileException(path, "it is a folder, not a file");
            // Opened without waiting (a pipe or a device is refused, never read), through a link
            // if the name is one: its size is the file's own, read from what was opened.
            using var stream = DiskFileSystem.OpenNamedFile(path);
            long length = stream.Length;
            if (length == 0) throw new ReplayFileException(path, "the file is empty");
            if (length > MaxFileBytes) throw new ReplayFileException(path, $"the file is larger than {MaxFileBytes >> 20} MiB");
            var buffer = new byte[length];
            int read = 0;
            while (read < buffer.Length)
            {
                // A stream may return fewer bytes than asked for, so reading goes on until the
                // buffer is full. Zero means the file ended early, which the check after the loop
                // reports.
                int n = stream.Read(buffer, read, buffer.Length - read);
                if (n == 0) break;
                read += n;
            }
            // Shorter or growing while read: something is still writing it.
            if (read < buffer.Length || stream.ReadByte() >= 0) throw new ReplayFileException(path, "the file changed while it was read");
            return buffer;
        }
        catch (FileNotFoundException)
        {
            throw new ReplayFileException(path, "there is no such file");
        }
        catch (NotAPlainFileException e)
        {
            throw new ReplayFileException(path, e.Kind == FileKind.Directory ? "it is a folder, not a file" : "it is not a regular file (a pipe, a device or a socket is never read)");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // The final full stop is trimmed because ReplayFileException ends its message with
            // one. Shown also cuts the system's text to 40 characters.
            throw new ReplayFileException(path, $"it cannot be read ({Shown(e.Message.TrimEnd('.'))})");
        }
    }

    /// <summary>
    /// Carries a reason without a path. It is private, so it must not leave this class: code that
    /// calls ParseLines has to catch it as Parse does.
    /// </summary>
    private sealed class Refusal(string message) : Exception(message);

    /// <summary>
    /// Keeps what it has read in locals and builds the ReplayFile only after the last line, so a
    /// refusal leaves nothing half made. Each line passes the same gates in order: length, nothing
    /// after the close, UTF-8, JSON, object, no repeated field, then the checks of its own type.
    /// </summary>
    private static ReplayFile ParseLines(string path, ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty) throw new Refusal("the file is empty");
        if (bytes.Length > MaxFileBytes) throw new Refusal($"the file is larger than {MaxFileBytes >> 20} MiB");
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var frames = new List<ReplayFrame>();
        var lines = new List<ReplayLevelLine>();
        string? game = null;
        int seed = 0, width = 0, height = 0;
        bool headless = true;
        ReplaySave? save = null;
        // An endFrame of -1 means no closing line has been seen. Zero cannot serve for that, since
        // a run may close at frame 0.
        int lastFrame = 0, endFrame = -1, lineNo = 0;
        // True while the newest whole line is one that carried a matching checksum; frame lines
        // set it back to false. It decides after the loop whether the tail is dropped.
        bool lastSummed = false;
        int lastSumLine = 0;
        // Where the file stood at its last checksummed line: a tail cut short (a full disk, a
        // killed run) is dropped back to there, and the levels before it still replay.
        int summedFrames = 0, summedLines = 0, summedLastFrame = 0;
        // Number of the last frame line, while lastFrame also moves on with level lines. Quiet
        // stretches are measured from here: after an entry at 10 and a level line at 50, an entry
        // at 71 is refused, because 71 - 10 is over 60.
        int lastEntry = 0;
        // The time and screen in force, carried from line to line, because a frame line names them
        // only when they change.
        float seconds = 0f;
        int frameWidth = 0, frameHeight = 0;

        int at = 0;
        while (at < bytes.Length)
        {
            lineNo++;
            int nl = bytes[at..].IndexOf((byte)'\n');
            if (nl < 0)
            {
                // Without a single newline there is not even a header, so the file is called
                // foreign rather than truncated.
                if (lineNo == 1) throw new Refusal("it is not a replay file");
                if (save is null) throw new Refusal($"the last line ({lineNo}) is cut off: the file is truncated");
                // With the save already read, a last line without its newline is ignored. That
                // holds for a closing line as well: one missing only its newline leaves the
                // recording with Complete false.
                break;
            }
            var raw = bytes.Slice(at, nl);
            var withNewline = bytes.Slice(at, nl + 1);
            at += nl + 1;
            // The second line is the save, which may hold whole records and so gets the larger
            // cap.
            int cap = lineNo == 2 ? MaxSaveLineBytes : MaxLineBytes;
            if (raw.Length > cap) throw Damaged(lineNo, $"it is longer than {cap} bytes");
            // Reached only by a further whole line, since endFrame is set by the closing line
            // alone.
            if (endFrame >= 0) throw Damaged(lineNo, "nothing may follow the closing line");

            string expectedSum = SumText(hash);
            hash.AppendData(withNewline);
            JsonElement obj;
            JsonDocument doc;
            try
            {
                // Text must be UTF-8 before it is JSON.
                s_strictUtf8.GetCharCount(raw);
                // A frame line nests three deep: the object, its list of inputs, and one input.
                // The save line holds whole records inside its own object and needs far more.
                doc = JsonDocument.Parse(raw.ToArray(), new JsonDocumentOptions { MaxDepth = lineNo == 2 ? 70 : 4 });
            }
            catch (Exception e) when (e is JsonException or DecoderFallbackException)
            {
                if (lineNo == 1) throw new Refusal("it is not a replay file");
                throw Damaged(lineNo, "it is not JSON (or is nested too deeply)");
            }
            // The elements read from the document are valid only until it is disposed at the end
            // of this block. Whatever outlives the line is taken out as a number or a new string.
            using (doc)
            {
                obj = doc.RootElement;
                if (obj.ValueKind != JsonValueKind.Object)
                {
                    if (lineNo == 1) throw new Refusal("it is not a replay file");
                    throw Damaged(lineNo, "it is not a JSON object");
                }
                var fields = Fields(obj, lineNo);
                // A missing type, or one that is not text, becomes the empty string and is refused
                // below like any other unknown type.
                string type = fields.TryGetValue("t", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "";
                if (lineNo == 1)
                {
                    if (type != ReplayFile.Magic) throw new Refusal("it is not a replay file");
                    // The format first: a file of another format may lay out the rest differently.
                    int format = Int(fields, "format", lineNo, 0, int.MaxValue);
                    if (format != ReplayFile.FormatVersion)
                        throw new Refusal($"it is replay format {format}, and this game reads format {ReplayFile.FormatVersion} only");
                    Only(fields, lineNo, "t", "format", "game", "seed", "headless", "screen");
                    game = Text(fields, "game", lineNo, 128);
                    string ours = ReplayFile.CurrentGameVersion;
                    // Only the release part has to agree: "v1.2-14-g3f2a9c1" and "v1.2-dirty" both
                    // come down to "v1.2" and match.
                    if (ReplayFile.ReleaseOf(game) != ReplayFile.ReleaseOf(ours))
                        throw new Refusal($"it was recorded by Antline {ReplayFile.ReleaseOf(game)}, and this is Antline {ReplayFile.ReleaseOf(ours)}");
                    seed = Int(fields, "seed", lineNo, int.MinValue, int.MaxValue);
                    var h = Field(fields, "headless", lineNo);
                    if (h.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Damaged(lineNo, "\"headless\" is not true or false");
                    headless = h.GetBoolean();
                    (width, height) = Size(fields, lineNo);
                    // The starting screen holds for frames until a frame line brings its own, so
                    // the first frame may leave it out.
                    frameWidth = width;
                    frameHeight = height;
                    lastSummed = false;
                    continue;
                }
                if (lineNo == 2)
                {
                    if (type != "save") throw Damaged(lineNo, "the save must come second");
                    Only(fields, lineNo, "t", "player", "prefs", "shop", "sum");
                    // Checked before the save's contents, so damage further up is reported as
                    // damage and not as some odd field. At this point the sum covers the header
                    // line only.
                    CheckSum(fields, lineNo, expectedSum, ref lastSumLine);
                    save = Save(fields, lineNo);
                    lastSummed = true;
                    // The first point a cut file can fall back to: no frames and no level lines. A
                    // recording cut before its first level line comes back with just the save and
                    // a LastFrame of 0.
                    summedFrames = 0;
                    summedLines = 0;
                    summedLastFrame = 0;
                    continue;
                }
                switch (type)
                {
                    case "f":
                        {
                            Only(fields, lineNo, "t", "f", "dt", "screen", "in");
                            int n = Int(fields, "f", lineNo, 1, int.MaxValue);
                            // Later frames take missing values from the entry before, and FrameAt
                            // starts at the first entry, so nothing may come ahead of it.
                            if (frames.Count == 0 && n != 1) throw Damaged(lineNo, "the first frame must be frame 1");
                            // Numbers must rise strictly, which FrameAt needs for its single walk
                            // through the list. A frame line also cannot share its number with a
                            // level line above it.
                            if (n <= lastFrame) throw Damaged(lineNo, $"frame {n} does not come after frame {lastFrame}");
                            // After an entry at frame 10, frame 70 is accepted and frame 71 is
                            // refused.
                            if (n - lastEntry > ReplayFile.MaxQuietFrames) throw Damaged(lineNo, Quiet(lastEntry, n));
                            if (fields.ContainsKey("dt")) seconds = Seconds(fields, lineNo);
                            else if (frames.Count == 0) throw Damaged(lineNo, "the first frame has no \"dt\"");
                            if (fields.ContainsKey("screen")) (frameWidth, frameHeight) = Size(fields, lineNo);
                            var frame = new ReplayFrame(n, seconds, frameWidth, frameHeight);
                            if (fields.TryGetValue("in", out var input)) ReadInput(input, frame.Input, lineNo);
                            frames.Add(frame);
                            lastFrame = n;
                            lastEntry = n;
                            lastSummed = false;
                            break;
                        }
                    case "level":
                        {
                            Only(fields, lineNo, "t", "f", "line", "sum");
                            CheckSum(fields, lineNo, expectedSum, ref lastSumLine);
                            int n = Int(fields, "f", lineNo, 1, int.MaxValue);
                            // The number may equal the last frame, so one frame can print several
                            // level lines. It may also be higher, since the quiet frames in
                            // between are not in the file.
                            if (n < lastFrame || frames.Count == 0) throw Damaged(lineNo, $"the level line of frame {n} comes after frame {lastFrame}");
                            if (n - lastEntry > ReplayFile.MaxQuietFrames) throw Damaged(lineNo, Quiet(lastEntry, n));
                            string text = Text(fields, "line", lineNo, MaxLineText);
                            lines.Add(new ReplayLevelLine(n, text));
                            lastFrame = n;
                            lastSummed = true;
                            // Marks this line as the new fallback point. The counts are taken
                            // after the line is added, so the line itself is kept when a later
                            // tail is dropped.
                            summedFrames = frames.Count;
                            summedLines = lines.Count;
                            summedLastFrame = lastFrame;
                            break;
                        }
                    case "end":
                        {
                            Only(fields, lineNo, "t", "f", "sum");
                            CheckSum(fields, lineNo, expectedSum, ref lastSumLine);
                            // Zero is allowed here, unlike on frame and level lines, for a run
                            // that closed before its first frame.
                            int n = Int(fields, "f", lineNo, 0, int.MaxValue);
                            // Equal is fine: the run may end on the last recorded frame. A higher
                            // number covers quiet frames at the end, within the limit checked
                            // below.
                            if (n < lastFrame) throw Damaged(lineNo, $"the run cannot end at frame {n}, after frame {lastFrame}");
                            if (n > 0 && frames.Count == 0) throw Damaged(lineNo, "the run has frames but none is recorded");
                            if (n > 0 && n - lastEntry > ReplayFile.MaxQuietFrames) throw Damaged(lineNo, Quiet(lastEntry, n));
                            endFrame = n;
                            lastSummed = true;
                            break;
                        }
                    default:
                        throw Damaged(lineNo, "it is not a line a replay holds");
                }
            }
        }
        if (save is null) throw new Refusal("it ends before the starting save: the file is truncated");
        // Say frames 1 and 2 are followed by a level line at frame 2, then frames 3 to 5 and a
        // cut. The last whole line has no sum, so entries 3 to 5 are removed and LastFrame returns
        // to 2.
        if (!lastSummed)
        {
            // Frames after the last checksum were never vouched for: the run is replayed to its last whole level.
            frames.RemoveRange(summedFrames, frames.Count - summedFrames);
            lines.RemoveRange(summedLines, lines.Count - summedLines);
            lastFrame = summedLastFrame;
        }
        return new ReplayFile
        {
            Path = path,
            GameVersion = game!,
            Seed = seed,
            Headless = headless,
            ScreenWidth = width,
            ScreenHeight = height,
            Save = save,
            Frames = frames,
            Lines = lines,
            LastFrame = endFrame >= 0 ? endFrame : lastFrame,
            Complete = endFrame >= 0,
        };
    }

    /// <summary>
    /// Returns the exception rather than throwing it, so callers write the throw themselves and can
    /// use it inside expressions such as "?? throw".
    /// </summary>
    private static Refusal Damaged(int line, string what) => new($"line {line} is damaged: {what}");

    private static string Quiet(int from, int to)
        => $"frames {from + 1} to {to} hold nothing, and a recording leaves out at most {ReplayFile.MaxQuietFrames} frames in a row";

    /// <summary>
    /// JSON allows a name to appear twice, and a plain lookup would quietly pick one. Collecting
    /// the fields through TryAdd refuses the line instead; names are compared exactly, with case.
    /// </summary>
    private static Dictionary<string, JsonElement> Fields(JsonElement obj, int line)
    {
        var fields = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var p in obj.EnumerateObject())
            if (!fields.TryAdd(p.Name, p.Value)) throw Damaged(line, $"\"{Shown(p.Name)}\" is given twice");
        return fields;
    }

    /// <summary>
    /// A field added to the format must also be added to the list its line type passes here, or
    /// every line that carries it is refused.
    /// </summary>
    private static void Only(Dictionary<string, JsonElement> fields, int line, params string[] known)
    {
        foreach (var name in fields.Keys)
            if (Array.IndexOf(known, name) < 0) throw Damaged(line, $"it has an unknown field \"{Shown(name)}\"");
    }

    // Names from the file are shown short and printable only.
    private static string Shown(string text)
    {
        // Cuts to 40 characters and puts "?" for anything outside printable ASCII, so text from
        // the file cannot break up or flood a message.
        var sb = new StringBuilder();
        foreach (char c in text.Length > 40 ? text[..40] : text) sb.Append(c is >= ' ' and <= '~' ? c : '?');
        return sb.ToString();
    }

    /// <summary>
    /// For fields that must be present. Optional ones ("dt", "screen", "in", "shop") are looked up
    /// by the callers first.
    /// </summary>
    private static JsonElement Field(Dictionary<string, JsonElement> fields, string name, int line)
        => fields.TryGetValue(name, out var v) ? v : throw Damaged(line, $"\"{name}\" is missing");

    private static int Int(Dictionary<string, JsonElement> fields, string name, int line, int min, int max)
    {
        var v = Field(fields, name, line);
        // Both bounds are inclusive. TryGetInt32 itself turns down fractions such as 1.5 and
        // values beyond 32 bits such as 3000000000.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n) || n < min || n > max)
            throw Damaged(line, $"\"{name}\" is not a whole number from {min} to {max}");
        return n;
    }

    private static string Text(Dictionary<string, JsonElement> fields, string name, int line, int maxLength)
    {
        var v = Field(fields, name, line);
        if (v.ValueKind != JsonValueKind.String) throw Damaged(line, $"\"{name}\" is not text");
        string s = v.GetString()!;
        if (s.Length == 0 || s.Length > maxLength || !IsPrintable(s)) throw Damaged(line, $"\"{name}\" is not printable text of 1 to {maxLength} characters");
        return s;
    }

    private static float Seconds(Dictionary<string, JsonElement> fields, int line)
    {
        var v = Field(fields, "dt", line);
        // Zero is a valid frame time. The finite check stands because a number too large for a
        // float can parse as infinity.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float s) || !float.IsFinite(s) || s < 0f || s > MaxFrameSeconds)
            throw Damaged(line, $"\"dt\" is not a frame time from 0 to {MaxFrameSeconds} seconds");
        return s;
    }

    private static (int, int) Size(Dictionary<string, JsonElement> fields, int line)
    {
        // The number kinds are tested before TryGetInt32, which throws on an element that is not a
        // number instead of returning false.
        var v = Field(fields, "screen", line);
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 2
            && v[0].ValueKind == JsonValueKind.Number && v[0].TryGetInt32(out int w) && w is >= 1 and <= MaxScreenSide
            && v[1].ValueKind == JsonValueKind.Number && v[1].TryGetInt32(out int h) && h is >= 1 and <= MaxScreenSide
            && (long)w * h <= MaxScreenPixels)
            return (w, h);
        throw Damaged(line, $"\"screen\" is not [width, height] in pixels from 1 to {MaxScreenSide}, at most {MaxScreenPixels} in all");
    }

    private static void CheckSum(Dictionary<string, JsonElement> fields, int line, string expected, ref int lastSumLine)
    {
        var v = Field(fields, "sum", line);
        if (v.ValueKind != JsonValueKind.String || v.GetString() != expected)
            throw new Refusal(line - 1 > lastSumLine + 1
                ? $"lines {lastSumLine + 1} to {line - 1} do not match the checksum on line {line}: the file is damaged"
                : $"line {line - 1} does not match the checksum on line {line}: the file is damaged");
        lastSumLine = line;
    }

    // The save is read as the game reads its own files: the player record by the save's one
    // reader, the stored integers against the keys and ranges the game declares.
    private static ReplaySave Save(Dictionary<string, JsonElement> fields, int line)
    {
        // The field must be there even for a fresh player, who is written as an explicit null.
        // That null gives a PlayerJson of null.
        var player = Field(fields, "player", line);
        string? playerJson = null;
        if (player.ValueKind == JsonValueKind.Object)
        {
            // The record is parsed only to prove that it loads. What is kept is its raw text,
            // exactly as it stands in the file.
            playerJson = player.GetRawText();
            if (!DataHelper.TryParse<Player>(Encoding.UTF8.GetBytes(playerJson), out _, out var why))
                throw Damaged(line, $"the player record is not one the game would load ({Shown(why)})");
        }
        else if (player.ValueKind != JsonValueKind.Null)
        {
            throw Damaged(line, "\"player\" is neither a record nor null");
        }
        var prefs = Field(fields, "prefs", line);
        if (prefs.ValueKind != JsonValueKind.Object) throw Damaged(line, "\"prefs\" is not an object");
        var values = new SortedDictionary<string, int>(StringComparer.Ordinal);
        // Fields looks for repeated names only at the top level of the line, so this nested object
        // needs its own check through TryAdd below.
        foreach (var p in prefs.EnumerateObject())
        {
            if (StoredIntegers.Find(p.Name) is not { } key)
                throw Damaged(line, $"\"{Shown(p.Name)}\" is not a stored integer the game keeps");
            if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int v) || v < key.Min || v > key.Max)
                throw Damaged(line, $"the stored integer \"{key.Name}\" is not a whole number from {key.Min} to {key.Max}");
            if (!values.TryAdd(p.Name, v)) throw Damaged(line, $"the stored integer \"{key.Name}\" is given twice");
        }
        string? shopJson = null;
        // Left out when there is no shop record. Unlike "player", an explicit null is refused
        // here.
        if (fields.TryGetValue("shop", out var shop))
        {
            if (shop.ValueKind != JsonValueKind.Object) throw Damaged(line, "\"shop\" is not a record");
            shopJson = shop.GetRawText();
            if (!PlayerProfile.TryParseRecord(shopJson, out _, out var why))
                throw Damaged(line, $"the shop record is not one the game would load ({Shown(why)})");
        }
        return new ReplaySave { PlayerJson = playerJson, Preferences = values, ShopJson = shopJson };
    }

    private static void ReadInput(JsonElement input, List<InputEvent> into, int line)
    {
        if (input.ValueKind != JsonValueKind.Array) throw Damaged(line, "\"in\" is not a list");
        // Tested before any event is made, so an overlong list adds nothing to the frame.
        if (input.GetArrayLength() > MaxInputPerFrame) throw Damaged(line, $"a frame holds more than {MaxInputPerFrame} inputs");
        int i = 0;
        foreach (var e in input.EnumerateArray())
        {
            i++;
            // Events are added in file order, the order in which they were posted. The count
            // starts at 1, so the message names the position as a person would count it.
            into.Add(Input(e) ?? throw Damaged(line, $"input {i} is not a pointer move, a button, a key or a pad event"));
        }
    }

    private static InputEvent? Input(JsonElement e)
    {
        // An event is an array whose first item names its kind. Null stands for any malformed
        // event, and ReadInput turns it into a refusal that gives the position.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() == 0 || e[0].ValueKind != JsonValueKind.String) return null;
        int n = e.GetArrayLength();
        // Each case fixes the exact length, so extra items are refused too. When a guard fails, no
        // other case has the same name and the event falls through to null.
        switch (e[0].GetString())
        {
            case "p" when n == 3 && Coordinate(e[1]) is { } x && Coordinate(e[2]) is { } y:
                return InputEvent.PointerMove(new Vector2(x, y));
            // Whole numbers from 0 up to, but not including, InputState.ButtonCount. The two names
            // share one case, and comparing with "bd" tells press from release.
            case "bd" or "bu" when n == 2 && e[1].ValueKind == JsonValueKind.Number && e[1].TryGetInt32(out int b) && b >= 0 && b < InputState.ButtonCount:
                return InputEvent.Button(b, e[0].GetString() == "bd");
            // The lookup is exact, so a key name in another case, or its number written as text,
            // finds nothing.
            case "kd" or "ku" when n == 2 && e[1].ValueKind == JsonValueKind.String && s_keys.TryGetValue(e[1].GetString()!, out var key):
                return InputEvent.KeyChange(key, e[0].GetString() == "kd");
            case "gd" or "gu" when n == 2 && e[1].ValueKind == JsonValueKind.String && s_padButtons.TryGetValue(e[1].GetString()!, out var pad):
                return InputEvent.Pad(pad, e[0].GetString() == "gd");
            // Stick values run from -1 to 1 inclusive; 1.2 is refused rather than clamped.
            case "ga" when n == 3 && e[1].ValueKind == JsonValueKind.String && s_padAxes.TryGetValue(e[1].GetString()!, out var axis)
                           && e[2].ValueKind == JsonValueKind.Number && e[2].TryGetSingle(out float v) && float.IsFinite(v) && MathF.Abs(v) <= 1f:
                return InputEvent.PadStick(axis, v);
            // The flag must be the number 0 or 1; true and false are not taken.
            case "gc" when n == 2 && e[1].ValueKind == JsonValueKind.Number && e[1].TryGetInt32(out int rumble) && rumble is 0 or 1:
                return InputEvent.PadConnection(true, rumble == 1);
            case "gx" when n == 1:
                return InputEvent.PadConnection(false);
            case "fl" or "fg" when n == 1:
                return InputEvent.Focus(e[0].GetString() == "fg");
            default:
                return null;
        }
    }

    /// <summary>
    /// Null makes the "is { }" test in the pointer case fail, so one bad coordinate refuses the
    /// whole move.
    /// </summary>
    private static float? Coordinate(JsonElement v)
        => v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f) && MathF.Abs(f) <= MaxCoordinate ? f : null;
}
