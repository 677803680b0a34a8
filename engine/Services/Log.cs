using System.Text;

namespace Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, int Frame);

/// <summary>
/// The engine's log: every entry goes to standard error, to "Player.log" in the data folder when
/// a run has one, and to an in-memory list that tests read. The previous run's log is kept as
/// "Player.log.1"; a log that reaches <see cref="MaxFileBytes"/> is rotated there too.
/// </summary>
public static class Log
{
    public const string FileName = "Player.log";

    /// <summary>Size at which the log file is rotated, so a run that logs without end cannot fill the disk.</summary>
    public const long MaxFileBytes = 4L << 20;

    private const int MemoryLimit = 20_000;
    private static readonly object s_gate = new();
    private static readonly List<LogEntry> s_entries = new();
    private static readonly UTF8Encoding s_utf8 = new(false);
    private static Stream? s_file;
    private static string? s_filePath;
    private static long s_fileBytes;

    /// <summary>Set false to keep the console quiet (benchmarks, noisy tests).</summary>
    public static bool WriteToConsole { get; set; } = true;

    /// <summary>Least level written to the console; the memory list and the file get everything.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>Raised for every entry, after it is stored.</summary>
    public static event Action<LogEntry>? EntryWritten;

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>An error entry with the exception's type, message and stack.</summary>
    public static void Exception(Exception e, string? context = null)
        => Write(LogLevel.Error, context is null ? e.ToString() : $"{context}: {e}");

    /// <summary>
    /// Stores one entry. The message is kept to one line of printable text of a sane length
    /// (<see cref="Printable"/>): names read from files reach the log too, and must not fake a
    /// line of output, drive the terminal, or fill the disk.
    /// </summary>
    public static void Write(LogLevel level, string message)
    {
        message = Printable.Shown(message, Printable.MaxLogEntry);
        int frame = World.HasCurrent ? World.Current.Time.FrameCount : 0;
        var entry = new LogEntry(level, message, frame);
        lock (s_gate)
        {
            if (s_entries.Count >= MemoryLimit) s_entries.RemoveRange(0, MemoryLimit / 2);
            s_entries.Add(entry);
            var line = Format(entry);
            if (WriteToConsole && level >= ConsoleLevel) Console.Error.WriteLine(line);
            if (s_file is not null) WriteToFile(line);
        }
        EntryWritten?.Invoke(entry);
    }

    private static string Format(LogEntry e) => e.Level switch
    {
        LogLevel.Warning => "[warning] " + e.Message,
        LogLevel.Error => "[error] " + e.Message,
        _ => "[info] " + e.Message,
    };

    /// <summary>A copy of the entries kept in memory for this run.</summary>
    public static IReadOnlyList<LogEntry> Entries
    {
        get { lock (s_gate) return s_entries.ToArray(); }
    }

    public static IEnumerable<LogEntry> Errors => Entries.Where(e => e.Level == LogLevel.Error);

    public static IEnumerable<LogEntry> Warnings => Entries.Where(e => e.Level == LogLevel.Warning);

    public static bool Contains(LogLevel level, string text) => Entries.Any(e => e.Level == level && e.Message.Contains(text, StringComparison.Ordinal));

    private static void WriteToFile(string line)
    {
        var bytes = s_utf8.GetBytes(line + "\n");
        try
        {
            if (s_fileBytes + bytes.Length > MaxFileBytes && s_filePath is not null)
            {
                CloseFile(keepPath: true);
                s_file = DataFiles.OpenAppend(s_filePath, 1, out _);
                s_fileBytes = 0;
            }
            s_file!.Write(bytes);
            s_fileBytes += bytes.Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The log cannot report its own failure through itself; the console still has every line.
            CloseFile();
        }
    }

    /// <summary>
    /// Starts a fresh log for a new run, writing to "Player.log" in <paramref name="dataFolder"/>;
    /// the last run's log becomes "Player.log.1". A link or anything else planted at the log's
    /// name is set aside and never written through.
    /// </summary>
    public static void BeginRun(string? dataFolder)
    {
        string? note = null;
        lock (s_gate)
        {
            s_entries.Clear();
            CloseFile();
            if (dataFolder is null) return;
            var path = Path.Combine(dataFolder, FileName);
            try
            {
                Directory.CreateDirectory(dataFolder);
                // Any size counts as full: the last run's log always moves to ".1".
                s_file = DataFiles.OpenAppend(path, 1, out note);
                s_filePath = path;
                s_fileBytes = 0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"[warning] Cannot open the log file in '{dataFolder}': {e.Message}");
            }
        }
        if (note is not null) Warning(note);
    }

    public static void EndRun()
    {
        lock (s_gate) CloseFile();
    }

    private static void CloseFile(bool keepPath = false)
    {
        try { s_file?.Dispose(); } catch (IOException) { }
        s_file = null;
        if (!keepPath) s_filePath = null;
    }
}
