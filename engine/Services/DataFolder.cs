namespace Engine;

/// <summary>Why a run cannot have its data folder.</summary>
public sealed class DataFolderException(string folder, bool busy, string message) : IOException(message)
{
    public string Folder { get; } = folder;

    /// <summary>True when another game holds the folder; false when the folder cannot be used at all.</summary>
    public bool Busy { get; } = busy;
}

/// <summary>
/// The run's claim on its data folder: checked once when the run opens it (it must be a folder
/// this process can write, so a run never plays on with saves that cannot land) and locked for
/// the whole run, so two games never share one folder. Also keeps whether saves are landing, so
/// that a failing save is reported once and can be shown to the player. Each run holds its own
/// folder, and a thread with no run one of its own, which the next run it starts takes over; the
/// process locks a folder once however many of its runs hold it.
/// </summary>
public static class DataFolder
{
    public const string LockFileName = "data.lock";

    private static readonly object s_gate = new();
    private static readonly Dictionary<string, FolderLock> s_locks = new(StringComparer.Ordinal);
    // A thread with no run (the window's start, before its run) claims for the run it starts next.
    [ThreadStatic] private static DataFolderHold? t_outsideRuns;

    /// <summary>One folder's lock in this process, and how many holds share it.</summary>
    private sealed class FolderLock(FileStream stream, (ulong Device, ulong Inode)? identity)
    {
        public FileStream Stream = stream;
        public (ulong Device, ulong Inode)? Identity = identity;
        public int Holds = 1;
    }

    // The hold of the run this thread acts on.
    private static DataFolderHold Current => World.HasCurrent ? World.Current.FolderHold : t_outsideRuns ??= new();

    /// <summary>Raised when a save of the current run starts or stops failing (on the thread that saved).</summary>
    public static event Action? SaveStatusChanged
    {
        add => Current.SaveStatusChanged += value;
        remove => Current.SaveStatusChanged -= value;
    }

    /// <summary>The folder the current run holds, if any.</summary>
    public static string? Held
    {
        get { lock (s_gate) return Current.Folder; }
    }

    /// <summary>
    /// Makes sure <paramref name="folder"/> exists, is a folder this process can write, and is not
    /// in use by another game, then holds it for the current run until <see cref="Release"/> or
    /// its next claim. A claim on the folder already held keeps it.
    /// </summary>
    /// <exception cref="DataFolderException">The folder is busy or cannot be used; the message is one line naming it and why.</exception>
    public static void Claim(string folder) => Claim(Current, folder);

    /// <summary>Claims <paramref name="folder"/> for a run about to start; then lets go of what the run before it on this thread held.</summary>
    internal static DataFolderHold ClaimForNextRun(string folder)
    {
        var hold = new DataFolderHold();
        var before = Current;
        Claim(hold, folder);
        lock (s_gate) ReleaseLocked(before);
        return hold;
    }

    private static void Claim(DataFolderHold hold, string folder)
    {
        folder = Path.GetFullPath(folder);
        lock (s_gate)
        {
            hold.Failing.Clear();
            if (hold.Folder == folder && s_locks.ContainsKey(folder)) return;
            ReleaseLocked(hold);
            if (s_locks.TryGetValue(folder, out var shared))
            {
                shared.Holds++;
                hold.Folder = folder;
                return;
            }
            var fs = DiskFileSystem.Instance;
            if (File.Exists(folder)) throw Unusable(folder, "it is a file, not a folder");
            try { Directory.CreateDirectory(folder); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                throw Unusable(folder, "it cannot be created (" + e.Message + ")");
            }
            var lockPath = Path.Combine(folder, LockFileName);
            FileStream stream;
            try
            {
                if (fs.KindOf(lockPath) is not (FileKind.File or FileKind.Missing)) DataFiles.SetAside(lockPath, fs);
                stream = Native.Available
                    ? Native.Open(lockPath, Native.OpenFlags.Lock, FileAccess.ReadWrite)
                    // FileShare.None is itself an exclusive lock where there is no flock.
                    : new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (!Native.Available && e is IOException && File.Exists(lockPath)) throw Busy(folder);
                throw Unusable(folder, "no file can be written in it (" + e.Message + ")");
            }
            try
            {
                if (Native.Available && !Native.TryLock(stream, lockPath)) throw Busy(folder);
                ProbeWrite(fs, folder);
            }
            catch
            {
                stream.Dispose();
                throw;
            }
            s_locks[folder] = new FolderLock(stream, Native.Available ? Native.IdentityOf(stream.SafeFileHandle, lockPath) : null);
            hold.Folder = folder;
        }
    }

    /// <summary>Writes, syncs and removes a file, as a save would: a folder that takes the lock file may still refuse data (read-only mounts, quotas).</summary>
    private static void ProbeWrite(IFileSystem fs, string folder)
    {
        var probe = AtomicFile.TemporaryPathFor(Path.Combine(folder, "write-check"));
        try
        {
            using (var s = fs.Create(probe))
            {
                s.WriteByte((byte)'\n');
                fs.FlushToDisk(s);
            }
            fs.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { DataFiles.DeleteIfPresent(probe, fs); } catch (Exception) { }
            throw Unusable(folder, "no file can be written in it (" + e.Message + ")");
        }
    }

    private static DataFolderException Busy(string folder)
        => new(folder, busy: true, $"The data folder '{folder}' is in use by another game (it holds '{LockFileName}'); close that one first.");

    private static DataFolderException Unusable(string folder, string why)
        => new(folder, busy: false, $"The data folder '{folder}' cannot be used: {why}.");

    /// <summary>
    /// Before a save into the folder held: its "data.lock" must still be the file this game locked.
    /// A folder deleted and made again mid-run holds no lock of ours: the game takes the new
    /// folder's lock when no one holds it, and otherwise (a second game started on it) saves
    /// nothing more there. Paths outside the folder held are not checked.
    /// </summary>
    /// <exception cref="IOException">The folder held is gone, or another game holds it now.</exception>
    public static void CheckStillHeld(string file)
    {
        lock (s_gate)
        {
            if (Current.Folder is not { } folder || !s_locks.TryGetValue(folder, out var folderLock) || folderLock.Identity is not { } held) return;
            if (!string.Equals(Path.GetDirectoryName(Path.GetFullPath(file)), folder, StringComparison.Ordinal)) return;
            var lockPath = Path.Combine(folder, LockFileName);
            (ulong, ulong)? now;
            try { now = Native.IdentityOf(lockPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { now = null; }
            if (now == held) return;
            if (!Directory.Exists(folder)) throw new IOException($"the data folder '{folder}' is gone");
            FileStream? stream = null;
            try
            {
                if (DiskFileSystem.Instance.KindOf(lockPath) is not (FileKind.File or FileKind.Missing)) DataFiles.SetAside(lockPath);
                stream = Native.Open(lockPath, Native.OpenFlags.Lock, FileAccess.ReadWrite);
                if (!Native.TryLock(stream, lockPath))
                    throw new IOException($"the data folder '{folder}' was made again while this game ran and another game holds it now ('{LockFileName}'), so nothing more is saved in it");
                var identity = Native.IdentityOf(stream.SafeFileHandle, lockPath);
                folderLock.Stream.Dispose();
                folderLock.Stream = stream;
                folderLock.Identity = identity;
                stream = null;
            }
            catch (Exception e) when (e is UnauthorizedAccessException)
            {
                throw new IOException($"the data folder '{folder}' was made again and its lock cannot be taken ({e.Message})");
            }
            finally
            {
                stream?.Dispose();
            }
        }
        Log.Warning($"The data folder '{Held}' was made again while the game ran; it is held again, and saves go on there.");
    }

    /// <summary>Lets go of the folder the current run holds, so that another game may take it once no run of this process holds it.</summary>
    public static void Release()
    {
        lock (s_gate) ReleaseLocked(Current);
    }

    /// <summary>Lets go of the folder <paramref name="run"/> holds.</summary>
    internal static void Release(World run)
    {
        lock (s_gate) ReleaseLocked(run.FolderHold);
    }

    private static void ReleaseLocked(DataFolderHold hold)
    {
        hold.Failing.Clear();
        if (hold.Folder is not { } folder) return;
        hold.Folder = null;
        if (!s_locks.TryGetValue(folder, out var folderLock) || --folderLock.Holds > 0) return;
        folderLock.Stream.Dispose();
        s_locks.Remove(folder);
    }

    /// <summary>
    /// Records that saving <paramref name="file"/> failed. True the first time in a row, when the
    /// caller should log it; further failures of the same file stay quiet until one succeeds.
    /// </summary>
    public static bool SaveFailed(string file, string problem)
    {
        var hold = Current;
        bool first;
        lock (s_gate) first = hold.Failing.TryAdd(file, problem);
        if (first) hold.RaiseSaveStatusChanged();
        return first;
    }

    /// <summary>Records that <paramref name="file"/> was saved; true when it had been failing.</summary>
    public static bool SaveSucceeded(string file)
    {
        var hold = Current;
        bool was;
        lock (s_gate) was = hold.Failing.Remove(file);
        if (was) hold.RaiseSaveStatusChanged();
        return was;
    }

    /// <summary>True while the last save of <paramref name="file"/> failed.</summary>
    public static bool IsFailing(string file)
    {
        lock (s_gate) return Current.Failing.ContainsKey(file);
    }

    /// <summary>What is failing to save now, one line per file; empty when every save landed.</summary>
    public static IReadOnlyList<string> SaveProblems
    {
        get { lock (s_gate) return Current.Failing.Values.ToArray(); }
    }
}

/// <summary>What one run holds of its data folder: the folder, and the saves failing in it now.</summary>
internal sealed class DataFolderHold
{
    public string? Folder;
    public readonly Dictionary<string, string> Failing = new(StringComparer.Ordinal);

    public event Action? SaveStatusChanged;

    public void RaiseSaveStatusChanged() => SaveStatusChanged?.Invoke();
}
