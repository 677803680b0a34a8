using System.Text;

namespace Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, int Frame);

/// <summary>
/// The engine's log: every entry goes to standard error, to "Player.log" in the data folder when
/// the run has one, and to the run's in-memory list that tests read. Each run has its own list and
/// file (runs on other threads write theirs), and code on a thread with no run writes to a list
/// of that thread's. The previous run's log is kept as "Player.log.1"; a log that reaches
/// <see cref="MaxFileBytes"/> is rotated there too.
/// </summary>
public static class Log
{
    public const string FileName = "Player.log";

    /// <summary>Size at which the log file is rotated, so a run that logs without end cannot fill the disk.</summary>
    public const long MaxFileBytes = 4L << 20;

    // Code on a thread with no run (option parsing before the first run) writes to its thread's own list.
    [ThreadStatic] private static RunLog? t_outsideRuns;

    /// <summary>Set false to keep the console quiet (benchmarks, noisy tests).</summary>
    public static bool WriteToConsole { get; set; } = true;

    /// <summary>Least level written to the console; the memory list and the file get everything.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>Raised for every entry of any run, after it is stored.</summary>
    public static event Action<LogEntry>? EntryWritten;

    // A run being made writes to its own log before it becomes the current run.
    [ThreadStatic] private static RunLog? t_starting;

    // The log of the run this thread acts on.
    private static RunLog Current => t_starting ?? (World.HasCurrent ? World.Current.RunLog : t_outsideRuns ??= new());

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
        var world = World.HasCurrent ? World.Current : null;
        var entry = new LogEntry(level, message, world?.Time.FrameCount ?? 0);
        var line = Format(entry);
        Current.Add(entry, line);
        if (WriteToConsole && level >= ConsoleLevel) Console.Error.WriteLine(line);
        EntryWritten?.Invoke(entry);
    }

    private static string Format(LogEntry e) => e.Level switch
    {
        LogLevel.Warning => "[warning] " + e.Message,
        LogLevel.Error => "[error] " + e.Message,
        _ => "[info] " + e.Message,
    };

    /// <summary>A copy of the entries kept in memory for this run.</summary>
    public static IReadOnlyList<LogEntry> Entries => Current.Entries;

    public static IEnumerable<LogEntry> Errors => Entries.Where(e => e.Level == LogLevel.Error);

    public static IEnumerable<LogEntry> Warnings => Entries.Where(e => e.Level == LogLevel.Warning);

    public static bool Contains(LogLevel level, string text) => Entries.Any(e => e.Level == level && e.Message.Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// Starts the current run's log afresh, writing to "Player.log" in <paramref name="dataFolder"/>;
    /// the last run's log becomes "Player.log.1". A link or anything else planted at the log's
    /// name is set aside and never written through.
    /// </summary>
    public static void BeginRun(string? dataFolder)
    {
        var note = Current.Begin(dataFolder);
        if (note is not null) Warning(note);
    }

    /// <summary>Closes the current run's log file; its entries stay readable.</summary>
    public static void EndRun() => Current.Close();

    /// <summary>Begins <paramref name="log"/> in <paramref name="dataFolder"/> and writes there until disposed, while its run is made.</summary>
    internal static Starting WritingTo(RunLog log, string? dataFolder)
    {
        var starting = new Starting(t_starting);
        t_starting = log;
        var note = log.Begin(dataFolder);
        if (note is not null) Warning(note);
        return starting;
    }

    internal readonly struct Starting(RunLog? before) : IDisposable
    {
        public void Dispose() => t_starting = before;
    }
}

/// <summary>The entries and the log file of one run.</summary>
internal sealed class RunLog
{
    private const int MemoryLimit = 20_000;
    private static readonly UTF8Encoding s_utf8 = new(false);
    private readonly object _gate = new();
    private readonly List<LogEntry> _entries = new();
    private Stream? _file;
    private string? _filePath;
    private long _fileBytes;

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_gate) return _entries.ToArray(); }
    }

    public void Add(LogEntry entry, string line)
    {
        lock (_gate)
        {
            if (_entries.Count >= MemoryLimit) _entries.RemoveRange(0, MemoryLimit / 2);
            _entries.Add(entry);
            if (_file is not null) WriteToFile(line);
        }
    }

    /// <summary>Empties the list and opens the file in <paramref name="dataFolder"/>; returns a note for the log, if any.</summary>
    public string? Begin(string? dataFolder)
    {
        lock (_gate)
        {
            _entries.Clear();
            CloseFile();
            if (dataFolder is null) return null;
            var path = Path.Combine(dataFolder, Log.FileName);
            try
            {
                Directory.CreateDirectory(dataFolder);
                // Any size counts as full: the last run's log always moves to ".1".
                _file = DataFiles.OpenAppend(path, 1, out var note);
                _filePath = path;
                _fileBytes = 0;
                return note;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"[warning] Cannot open the log file in '{dataFolder}': {e.Message}");
                return null;
            }
        }
    }

    public void Close()
    {
        lock (_gate) CloseFile();
    }

    private void WriteToFile(string line)
    {
        var bytes = s_utf8.GetBytes(line + "\n");
        try
        {
            if (_fileBytes + bytes.Length > Log.MaxFileBytes && _filePath is not null)
            {
                CloseFile(keepPath: true);
                _file = DataFiles.OpenAppend(_filePath, 1, out _);
                _fileBytes = 0;
            }
            _file!.Write(bytes);
            _fileBytes += bytes.Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The log cannot report its own failure through itself; the console still has every line.
            CloseFile();
        }
    }

    private void CloseFile(bool keepPath = false)
    {
        try { _file?.Dispose(); } catch (IOException) { }
        _file = null;
        if (!keepPath) _filePath = null;
    }
}
