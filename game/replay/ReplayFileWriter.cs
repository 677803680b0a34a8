using System.Buffers;
using System.Security.Cryptography;
using System.Text.Json;
using Engine;

namespace Antline.Replays;

/// <summary>
/// Writes a replay file as JSON Lines: a header, the starting save, then frames, level lines and a
/// closing line. Frames wait in memory and reach the disk with each level line (flushed to the
/// disk), so a run that crashes keeps every level it finished. Every level line and the closing
/// line carry a checksum of everything before them, so a damaged file is recognised. The file is
/// an <see cref="OutputFile"/>: it is made under a temporary name and takes its own name only
/// once the run has started (its header and save are on the disk), so a run that never starts
/// leaves whatever was there; a write the disk refuses cuts the file back to its last whole
/// level line, which still replays. A frame is written at least every
/// <see cref="ReplayFile.MaxQuietFrames"/> frames, so a file's length bounds the run it holds.
/// </summary>
public sealed class ReplayFileWriter : IDisposable
{
    // Room kept for the closing line when the file nears its size limit.
    private const int EndReserve = 256;

    // The texts written are printable ASCII; they stay readable in the file.
    private static readonly JsonWriterOptions s_options = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static readonly string[] s_keyNames = Names<Key>();
    private static readonly string[] s_padButtonNames = Names<GamepadButton>();
    private static readonly string[] s_padAxisNames = Names<GamepadAxis>();

    private readonly PendingOutput _file;
    private readonly ArrayBufferWriter<byte> _pending = new(16 * 1024);
    private readonly ArrayBufferWriter<byte> _line = new(1024);
    // One writer for every line, reset per line: recording a frame allocates nothing once warm.
    private readonly Utf8JsonWriter _json;
    private readonly IncrementalHash _hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    private long _onDisk;
    private float _lastSeconds = float.NaN;
    private int _lastWidth, _lastHeight;
    private int _lastFrame;
    private int _lastWrittenFrame;
    private bool _closed;
    private bool _failed;
    private bool _begun;

    private ReplayFileWriter(PendingOutput file)
    {
        FilePath = file.Path;
        _file = file;
        _json = new Utf8JsonWriter(_line, s_options);
    }

    public string FilePath { get; }

    /// <summary>False once the recording has stopped early (size limit, a write error, input it cannot hold); the file stays valid.</summary>
    public bool Recording => _begun && !_closed && !_failed;

    /// <summary>Why the recording asked for was not made whole (the disk refused a write); null while all is well.</summary>
    public string? Failure { get; private set; }

    /// <summary>
    /// Starts the file under a temporary name beside <paramref name="path"/>, before the run starts,
    /// so a name that cannot take it is reported at once; what is at the name stays until the run
    /// has begun. Throws <see cref="OutputFileException"/>.
    /// </summary>
    public static ReplayFileWriter Open(string path) => new(OutputFile.Create(path));

    /// <summary>Opens the file and writes its header and save: <see cref="Open"/>, then <see cref="Begin"/>.</summary>
    public static ReplayFileWriter Create(string path, string gameVersion, int seed, bool headless, int screenWidth, int screenHeight, ReplaySave save)
    {
        var w = Open(path);
        w.Begin(gameVersion, seed, headless, screenWidth, screenHeight, save);
        return w;
    }

    /// <summary>Writes the header and the save the run starts from, and puts them on the disk.</summary>
    public void Begin(string gameVersion, int seed, bool headless, int screenWidth, int screenHeight, ReplaySave save)
    {
        var j = BeginLine();
        j.WriteString("t", ReplayFile.Magic);
        j.WriteNumber("format", ReplayFile.FormatVersion);
        j.WriteString("game", gameVersion);
        j.WriteNumber("seed", seed);
        j.WriteBoolean("headless", headless);
        WriteSize(j, screenWidth, screenHeight);
        EndLine(summed: false);
        j = BeginLine();
        j.WriteString("t", "save");
        j.WritePropertyName("player");
        if (save.PlayerJson is null) j.WriteNullValue();
        else j.WriteRawValue(save.PlayerJson, skipInputValidation: false);
        j.WriteStartObject("prefs");
        foreach (var (k, v) in save.Preferences) j.WriteNumber(k, v);
        j.WriteEndObject();
        // Only a run that had bought something carries the shop, so other recordings are as before.
        if (save.ShopJson is { } shop)
        {
            j.WritePropertyName("shop");
            j.WriteRawValue(shop, skipInputValidation: false);
        }
        EndLine(summed: true);
        FlushToDisk();
        _lastWidth = screenWidth;
        _lastHeight = screenHeight;
        _begun = true;
        if (_failed) return;
        // The run has started: only now does the recording take its name (and it grows there).
        try { _file.Commit(keepOpen: true); }
        catch (OutputFileException e)
        {
            Fail(e.Reason, cut: false);
        }
    }

    /// <summary>Frame <paramref name="number"/> is about to run with this time, screen and input; written only when something differs from the frame before.</summary>
    public void Frame(int number, float seconds, int screenWidth, int screenHeight, IReadOnlyList<InputEvent> input)
    {
        if (!Recording) return;
        if (number <= _lastFrame) throw new ArgumentOutOfRangeException(nameof(number), number, $"frame {number} comes after frame {_lastFrame}");
        bool timeChanged = BitConverter.SingleToInt32Bits(seconds) != BitConverter.SingleToInt32Bits(_lastSeconds);
        bool screenChanged = screenWidth != _lastWidth || screenHeight != _lastHeight;
        bool first = _lastFrame == 0;
        bool quietTooLong = number - _lastWrittenFrame >= ReplayFile.MaxQuietFrames;
        if (!first && !timeChanged && !screenChanged && input.Count == 0 && !quietTooLong)
        {
            _lastFrame = number;
            return;
        }
        if (!float.IsFinite(seconds) || input.Count > ReplayFileReader.MaxInputPerFrame || !AllFinite(input))
        {
            Stop($"frame {number} has input or a frame time a replay cannot hold");
            return;
        }
        var j = BeginLine();
        j.WriteString("t", "f");
        j.WriteNumber("f", number);
        if (timeChanged || first) j.WriteNumber("dt", seconds);
        if (screenChanged || first) WriteSize(j, screenWidth, screenHeight);
        if (input.Count > 0)
        {
            j.WriteStartArray("in");
            for (int i = 0; i < input.Count; i++) WriteInput(j, input[i]);
            j.WriteEndArray();
        }
        EndLine(summed: false);
        _lastSeconds = seconds;
        _lastWidth = screenWidth;
        _lastHeight = screenHeight;
        _lastFrame = number;
        _lastWrittenFrame = number;
        if (_onDisk + _pending.WrittenCount + EndReserve > ReplayFileReader.MaxFileBytes)
            Stop("the recording reached its size limit");
    }

    /// <summary>The run printed <paramref name="text"/> in frame <paramref name="frame"/>: written with what came before and flushed to the disk.</summary>
    public void LevelLine(int frame, string text)
    {
        if (!Recording) return;
        if (text.Length > ReplayFileReader.MaxLineText || !ReplayFileReader.IsPrintable(text))
        {
            Stop($"the level line of frame {frame} cannot be held");
            return;
        }
        var j = BeginLine();
        j.WriteString("t", "level");
        j.WriteNumber("f", frame);
        j.WriteString("line", text);
        EndLine(summed: true);
        _lastFrame = Math.Max(_lastFrame, frame);
        FlushToDisk();
    }

    /// <summary>Closes the recording normally after frame <paramref name="lastFrame"/>.</summary>
    public void Finish(int lastFrame)
    {
        if (!Recording) return;
        WriteEnd(Math.Max(lastFrame, _lastFrame));
    }

    private void WriteEnd(int lastFrame)
    {
        var j = BeginLine();
        j.WriteString("t", "end");
        j.WriteNumber("f", lastFrame);
        EndLine(summed: true);
        FlushToDisk();
        _closed = true;
    }

    // Ends the file at the last frame it holds, so what was recorded still replays.
    private void Stop(string why)
    {
        Log.Warning($"Recording '{FilePath}' stopped at frame {_lastFrame}: {why}; the rest of the run is not recorded.");
        WriteEnd(_lastFrame);
    }

    private static bool AllFinite(IReadOnlyList<InputEvent> input)
    {
        // Only kinds the file format knows: an event of a newer kind stops the recording rather than being written as another.
        for (int i = 0; i < input.Count; i++)
            if (!input[i].IsValid || input[i].Kind > InputEventKind.FocusGained) return false;
        return true;
    }

    // Names by value, so writing an event's name allocates nothing.
    private static string[] Names<T>() where T : struct, Enum
    {
        var values = Enum.GetValues<T>();
        var names = new string[values.Max(v => Convert.ToInt32(v)) + 1];
        foreach (var v in values) names[Convert.ToInt32(v)] = v.ToString();
        return names;
    }

    private static void WriteSize(Utf8JsonWriter j, int width, int height)
    {
        j.WriteStartArray("screen");
        j.WriteNumberValue(width);
        j.WriteNumberValue(height);
        j.WriteEndArray();
    }

    private static void WriteInput(Utf8JsonWriter j, InputEvent e)
    {
        j.WriteStartArray();
        switch (e.Kind)
        {
            case InputEventKind.PointerMove:
                j.WriteStringValue("p");
                j.WriteNumberValue(e.Position.X);
                j.WriteNumberValue(e.Position.Y);
                break;
            case InputEventKind.ButtonDown or InputEventKind.ButtonUp:
                j.WriteStringValue(e.IsPress ? "bd" : "bu");
                j.WriteNumberValue(e.Code);
                break;
            // A game controller: its buttons by name, its sticks with their value, plugging in and out.
            case InputEventKind.PadButtonDown or InputEventKind.PadButtonUp:
                j.WriteStringValue(e.IsPress ? "gd" : "gu");
                j.WriteStringValue(s_padButtonNames[e.Code]);
                break;
            case InputEventKind.PadAxis:
                j.WriteStringValue("ga");
                j.WriteStringValue(s_padAxisNames[e.Code]);
                j.WriteNumberValue(e.Value);
                break;
            case InputEventKind.PadConnected:
                j.WriteStringValue("gc");
                j.WriteNumberValue(e.Code);
                break;
            case InputEventKind.PadDisconnected:
                j.WriteStringValue("gx");
                break;
            // The window losing and regaining the focus: the game pauses on the first.
            case InputEventKind.FocusLost or InputEventKind.FocusGained:
                j.WriteStringValue(e.Kind == InputEventKind.FocusLost ? "fl" : "fg");
                break;
            case InputEventKind.KeyDown or InputEventKind.KeyUp:
                j.WriteStringValue(e.IsPress ? "kd" : "ku");
                j.WriteStringValue(s_keyNames[(int)e.Key]);
                break;
        }
        j.WriteEndArray();
    }

    private Utf8JsonWriter BeginLine()
    {
        _line.ResetWrittenCount();
        _json.Reset(_line);
        _json.WriteStartObject();
        return _json;
    }

    // A summed line carries the checksum of every byte before it.
    private void EndLine(bool summed)
    {
        if (summed) _json.WriteString("sum", ReplayFileReader.SumText(_hash));
        _json.WriteEndObject();
        _json.Flush();
        _line.Write("\n"u8);
        _hash.AppendData(_line.WrittenSpan);
        _pending.Write(_line.WrittenSpan);
    }

    private void FlushToDisk()
    {
        if (_failed) return;
        try
        {
            _file.Write(_pending.WrittenSpan);
            _file.FlushToDisk();
            _onDisk += _pending.WrittenCount;
        }
        catch (OutputFileException e)
        {
            Fail(e.Reason, cut: true);
        }
        _pending.ResetWrittenCount();
    }

    // A full disk (or a vanished folder): what reached the disk whole is kept, the rest goes.
    private void Fail(string reason, bool cut)
    {
        _failed = true;
        Failure = reason;
        string kept = "";
        if (cut && _file.Committed)
        {
            try
            {
                _file.CutTo(_onDisk);
                kept = "; it is cut back to its last whole level line, which still replays";
            }
            catch (OutputFileException e) { kept = $"; it could not be cut back to its last whole level line ({e.Reason})"; }
        }
        else if (!_file.Committed)
        {
            _file.Dispose();
            kept = "; what was at the name is left as it was";
        }
        Log.Error($"Cannot write the recording '{FilePath}': {reason}{kept}; the rest of the run is not recorded.");
    }

    /// <summary>The run never started (or never reached its first frame): the temporary file goes and the name keeps what it held.</summary>
    public void Discard()
    {
        if (_file.Committed) return;
        _file.Dispose();
    }

    public void Dispose()
    {
        _json.Dispose();
        _file.Dispose();
        _hash.Dispose();
    }
}
