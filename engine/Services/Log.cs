using System.Text;

namespace Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, int Frame);

/// <summary>
/// The engine's log: every entry goes to standard error, to "Player.log" in the data folder when
/// a run has one, and to an in-memory list that tests read.
/// </summary>
public static class Log
{
    private const int MemoryLimit = 20_000;
    private static readonly object s_gate = new();
    private static readonly List<LogEntry> s_entries = new();
    private static StreamWriter? s_file;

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

    public static void Write(LogLevel level, string message)
    {
        int frame = World.HasCurrent ? World.Current.Time.FrameCount : 0;
        var entry = new LogEntry(level, message, frame);
        lock (s_gate)
        {
            if (s_entries.Count >= MemoryLimit) s_entries.RemoveRange(0, MemoryLimit / 2);
            s_entries.Add(entry);
            var line = Format(entry);
            if (WriteToConsole && level >= ConsoleLevel) Console.Error.WriteLine(line);
            if (s_file is not null)
            {
                try { s_file.WriteLine(line); }
                catch (IOException) { s_file = null; }
            }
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

    /// <summary>Starts a fresh log for a new run, writing to "Player.log" in <paramref name="dataFolder"/>.</summary>
    public static void BeginRun(string? dataFolder)
    {
        lock (s_gate)
        {
            s_entries.Clear();
            CloseFile();
            if (dataFolder is null) return;
            try
            {
                Directory.CreateDirectory(dataFolder);
                var stream = new FileStream(Path.Combine(dataFolder, "Player.log"), FileMode.Create, FileAccess.Write, FileShare.ReadWrite);
                s_file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"[warning] Cannot open the log file in '{dataFolder}': {e.Message}");
            }
        }
    }

    public static void EndRun()
    {
        lock (s_gate) CloseFile();
    }

    private static void CloseFile()
    {
        try { s_file?.Dispose(); } catch (IOException) { }
        s_file = null;
    }
}
