using System.Text;
using System.Text.RegularExpressions;

namespace TestSupport;

/// <summary>
/// An in-memory file system that records every change in the order a disk would receive it, so
/// that a test can cut the record after any operation and rebuild each state a power loss there
/// may leave. A cut keeps every write that was flushed and every folder change that was synced;
/// each write not yet flushed is kept, dropped or garbled, and each folder change not yet synced
/// (creation, rename, deletion) is kept or dropped, independently. Data and names are separate on
/// a disk, so a kept rename may point at garbled data; that is the case the flush before a rename
/// exists for. It can also fail one chosen operation with an I/O error.
/// </summary>
public sealed class CrashFileSystem : IFileSystem
{
    public enum WriteFate { Kept, Dropped, Garbled }

    private abstract record Op;
    private sealed record CreateOp(string Path, int Node) : Op;
    private sealed record WriteOp(int Node, long Offset, byte[] Bytes) : Op;
    private sealed record TruncateOp(int Node) : Op;
    private sealed record FlushOp(int Node) : Op;
    private sealed record MoveOp(string From, string To) : Op;
    private sealed record DeleteOp(string Path) : Op;
    private sealed record SyncOp(string Folder) : Op;

    private readonly HashSet<string> _folders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _baseNames = new(StringComparer.Ordinal);
    private readonly Dictionary<int, byte[]> _baseData = new();
    private readonly Dictionary<string, int> _names = new(StringComparer.Ordinal);
    private readonly Dictionary<int, byte[]> _data = new();
    private readonly List<Op> _ops = new();
    private int _nextNode = 1;
    private int _mutations;

    /// <summary>The zero-based count of the changing operation (create, write, flush, rename, delete, sync) to fail; −1 fails none.</summary>
    public int FailAt { get; set; } = -1;

    /// <summary>Changing operations asked for so far, including the failed one.</summary>
    public int Mutations => _mutations;

    /// <summary>Operations recorded so far: the cut points are 0..this.</summary>
    public int OperationCount => _ops.Count;

    /// <summary>Adds a folder that is already on the disk.</summary>
    public CrashFileSystem WithFolder(string folder)
    {
        _folders.Add(Full(folder));
        return this;
    }

    /// <summary>Adds a file that is already safely on the disk, before anything is recorded.</summary>
    public CrashFileSystem WithFile(string path, byte[] bytes)
    {
        if (_ops.Count > 0) throw new InvalidOperationException("Files on the disk come before the first recorded operation.");
        var full = Full(path);
        _folders.Add(Path.GetDirectoryName(full)!);
        int node = _nextNode++;
        _baseNames[full] = node;
        _baseData[node] = bytes.ToArray();
        _names[full] = node;
        _data[node] = bytes.ToArray();
        return this;
    }

    public CrashFileSystem WithFile(string path, string text) => WithFile(path, Encoding.UTF8.GetBytes(text));

    /// <summary>The content at <paramref name="path"/> as the running program sees it (null when there is no file).</summary>
    public byte[]? Content(string path) => _names.TryGetValue(Full(path), out var n) ? _data[n].ToArray() : null;

    public string? Text(string path) => Content(path) is { } b ? Encoding.UTF8.GetString(b) : null;

    public IEnumerable<string> Files => _names.Keys.Order(StringComparer.Ordinal);

    // ---- IFileSystem -------------------------------------------------------------------------

    public bool FileExists(string path) => _names.ContainsKey(Full(path));

    public bool DirectoryExists(string path) => _folders.Contains(Full(path));

    public Stream OpenRead(string path)
    {
        var full = Full(path);
        if (_names.TryGetValue(full, out var n)) return new MemoryStream(_data[n].ToArray(), writable: false);
        if (_folders.Contains(full)) throw new UnauthorizedAccessException($"Access to the path '{full}' is denied.");
        throw new FileNotFoundException($"Could not find file '{full}'.", full);
    }

    public Stream Create(string path)
    {
        var full = Full(path);
        CheckFolder(full);
        if (_folders.Contains(full)) throw new UnauthorizedAccessException($"Access to the path '{full}' is denied.");
        Mutate();
        if (_names.TryGetValue(full, out var existing))
        {
            // Emptying a file that is there keeps its entry; only its data changes.
            _data[existing] = Array.Empty<byte>();
            _ops.Add(new TruncateOp(existing));
            return new RecordingStream(this, existing);
        }
        int node = _nextNode++;
        _data[node] = Array.Empty<byte>();
        _names[full] = node;
        _ops.Add(new CreateOp(full, node));
        return new RecordingStream(this, node);
    }

    public void FlushToDisk(Stream file)
    {
        var s = (RecordingStream)file;
        Mutate();
        _ops.Add(new FlushOp(s.Node));
    }

    public void Move(string source, string destination, bool overwrite)
    {
        var from = Full(source);
        var to = Full(destination);
        if (!_names.TryGetValue(from, out var n)) throw new FileNotFoundException($"Could not find file '{from}'.", from);
        CheckFolder(to);
        if (_folders.Contains(to)) throw new IOException($"'{to}' is a folder.");
        if (!overwrite && _names.ContainsKey(to)) throw new IOException($"The file '{to}' already exists.");
        Mutate();
        _names.Remove(from);
        _names[to] = n;
        _ops.Add(new MoveOp(from, to));
    }

    public void Delete(string path)
    {
        var full = Full(path);
        if (!_names.ContainsKey(full)) return;
        Mutate();
        _names.Remove(full);
        _ops.Add(new DeleteOp(full));
    }

    /// <summary>As on the disk, a folder sync reports nothing: the rename before it has happened either way.</summary>
    public void SyncFolder(string folder)
    {
        var full = Full(folder);
        if (!_folders.Contains(full)) return;
        _mutations++;
        _ops.Add(new SyncOp(full));
    }

    public IEnumerable<string> FilesIn(string folder, string pattern)
    {
        var full = Full(folder);
        if (!_folders.Contains(full)) throw new DirectoryNotFoundException($"Could not find a part of the path '{full}'.");
        var match = new Regex("^" + Regex.Escape(pattern).Replace("\\*", ".*").Replace("\\?", ".") + "$");
        return _names.Keys.Where(p => Path.GetDirectoryName(p) == full && match.IsMatch(Path.GetFileName(p))).ToArray();
    }

    // ---- power loss ---------------------------------------------------------------------------

    /// <summary>
    /// What <paramref name="path"/> may hold after a power loss at <paramref name="cut"/>, if its
    /// saves are atomic and durable: inside a save (from the creation of the file that is renamed
    /// onto the path to the sync of the folder after the rename) the old or the new content, and
    /// elsewhere exactly what the program saw, since a finished save must survive. Null stands for
    /// no file.
    /// </summary>
    public IReadOnlyList<byte[]?> OldOrNew(string path, int cut)
    {
        var full = Full(path);
        for (int move = 0; move < _ops.Count; move++)
        {
            if (_ops[move] is not MoveOp m || m.To != full) continue;
            int start = move;
            while (start > 0 && !(_ops[start] is CreateOp c && c.Path == m.From)) start--;
            int end = move + 1;
            while (end < _ops.Count && !(_ops[end] is SyncOp s && s.Folder == Path.GetDirectoryName(full))) end++;
            if (cut > start && cut <= end) return new[] { SeenAt(full, start), SeenAt(full, move + 1) };
        }
        return new[] { SeenAt(full, cut) };
    }

    /// <summary>The content the program saw at <paramref name="full"/> after the first <paramref name="cut"/> operations.</summary>
    public byte[]? SeenAt(string path, int cut)
        => Rebuild(cut, new Dictionary<int, WriteFate>(), new List<int>(), new HashSet<int>()).Content(path);

    /// <summary>Every content the program saw at <paramref name="path"/>, from the first cut to the last.</summary>
    public IReadOnlyList<byte[]?> History(string path)
        => Enumerable.Range(0, _ops.Count + 1).Select(c => SeenAt(path, c)).ToList();

    /// <summary>One state a power loss may leave: the cut point, the fates chosen, and the disk as it comes back.</summary>
    public sealed record Crash(int Cut, string Outcome, CrashFileSystem After);

    /// <summary>Every state a power loss after each recorded operation may leave (cut 0 is before the first).</summary>
    public IEnumerable<Crash> Crashes()
    {
        for (int cut = 0; cut <= _ops.Count; cut++)
            foreach (var crash in CrashesAt(cut))
                yield return crash;
    }

    /// <summary>Every state a power loss right after the first <paramref name="cut"/> operations may leave.</summary>
    public IEnumerable<Crash> CrashesAt(int cut)
    {
        // A write is safe once its file is flushed; a folder change once its folder is synced.
        var lastFlush = new Dictionary<int, int>();
        var lastSync = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < cut; i++)
        {
            if (_ops[i] is FlushOp f) lastFlush[f.Node] = i;
            if (_ops[i] is SyncOp s) lastSync[s.Folder] = i;
        }
        var pendingWrites = new List<int>();
        var pendingNames = new List<int>();
        for (int i = 0; i < cut; i++)
        {
            switch (_ops[i])
            {
                case WriteOp w when !(lastFlush.TryGetValue(w.Node, out var at) && at > i):
                    pendingWrites.Add(i);
                    break;
                case TruncateOp t when !(lastFlush.TryGetValue(t.Node, out var at) && at > i):
                    pendingWrites.Add(i);
                    break;
                case CreateOp or MoveOp or DeleteOp when !IsSynced(_ops[i], i, lastSync):
                    pendingNames.Add(i);
                    break;
            }
        }

        long combinations = (long)Math.Pow(3, pendingWrites.Count) * (1L << pendingNames.Count);
        for (long c = 0; c < combinations; c++)
        {
            var fates = new Dictionary<int, WriteFate>();
            var keptNames = new HashSet<int>();
            long rest = c;
            foreach (var w in pendingWrites) { fates[w] = (WriteFate)(rest % 3); rest /= 3; }
            foreach (var n in pendingNames) { if (rest % 2 == 0) keptNames.Add(n); rest /= 2; }
            var outcome = $"cut {cut}: " + string.Join(", ",
                pendingWrites.Select(w => $"op {w} {fates[w]}").Concat(pendingNames.Select(n => $"op {n} {(keptNames.Contains(n) ? "kept" : "dropped")}")));
            yield return new Crash(cut, outcome, Rebuild(cut, fates, pendingNames, keptNames));
        }
    }

    private static bool IsSynced(Op op, int index, Dictionary<string, int> lastSync)
    {
        // A rename touches two folders; it is safe once both were synced after it.
        IEnumerable<string> folders = op switch
        {
            CreateOp c => new[] { Path.GetDirectoryName(c.Path)! },
            MoveOp m => new[] { Path.GetDirectoryName(m.From)!, Path.GetDirectoryName(m.To)! },
            DeleteOp d => new[] { Path.GetDirectoryName(d.Path)! },
            _ => Array.Empty<string>(),
        };
        return folders.All(f => lastSync.TryGetValue(f, out var at) && at > index);
    }

    private CrashFileSystem Rebuild(int cut, Dictionary<int, WriteFate> fates, List<int> pendingNames, HashSet<int> keptNames)
    {
        var names = new Dictionary<string, int>(_baseNames, StringComparer.Ordinal);
        var data = new Dictionary<int, byte[]>();
        foreach (var (node, bytes) in _baseData) data[node] = bytes.ToArray();
        for (int i = 0; i < cut; i++)
        {
            switch (_ops[i])
            {
                case CreateOp c:
                    data.TryAdd(c.Node, Array.Empty<byte>());
                    if (IsKept(i)) names[c.Path] = c.Node;
                    break;
                case MoveOp m when IsKept(i) && names.TryGetValue(m.From, out var moved):
                    names.Remove(m.From);
                    names[m.To] = moved;
                    break;
                case DeleteOp d when IsKept(i):
                    names.Remove(d.Path);
                    break;
                case TruncateOp t:
                    if (!fates.TryGetValue(i, out var tf) || tf != WriteFate.Dropped) data[t.Node] = Array.Empty<byte>();
                    break;
                case WriteOp w:
                    var fate = fates.TryGetValue(i, out var f) ? f : WriteFate.Kept;
                    if (fate == WriteFate.Dropped) break;
                    var bytes = fate == WriteFate.Kept ? w.Bytes : Garble(w.Bytes);
                    var old = data.TryGetValue(w.Node, out var o) ? o : Array.Empty<byte>();
                    var grown = new byte[Math.Max(old.Length, w.Offset + bytes.Length)];
                    old.CopyTo(grown, 0);
                    bytes.CopyTo(grown, w.Offset);
                    data[w.Node] = grown;
                    break;
            }
        }

        var after = new CrashFileSystem();
        foreach (var folder in _folders) after._folders.Add(folder);
        foreach (var (path, node) in names)
        {
            int n = after._nextNode++;
            var bytes = data.TryGetValue(node, out var d) ? d : Array.Empty<byte>();
            after._baseNames[path] = n;
            after._baseData[n] = bytes.ToArray();
            after._names[path] = n;
            after._data[n] = bytes.ToArray();
        }
        return after;

        bool IsKept(int op) => keptNames.Contains(op) || !pendingNames.Contains(op);
    }

    /// <summary>A torn write: the first half arrived, the rest is noise.</summary>
    private static byte[] Garble(byte[] bytes)
    {
        var g = bytes.ToArray();
        for (int i = g.Length / 2; i < g.Length; i++) g[i] = (byte)(0xA5 ^ (i * 31));
        return g;
    }

    // ---- helpers -------------------------------------------------------------------------------

    private void Mutate()
    {
        if (_mutations++ == FailAt) throw new IOException("Simulated I/O error.");
    }

    private void CheckFolder(string full)
    {
        if (!_folders.Contains(Path.GetDirectoryName(full)!))
            throw new DirectoryNotFoundException($"Could not find a part of the path '{full}'.");
    }

    private static string Full(string path) => Path.GetFullPath(path);

    private void Write(int node, long offset, ReadOnlySpan<byte> bytes)
    {
        Mutate();
        var old = _data[node];
        var grown = new byte[Math.Max(old.Length, offset + bytes.Length)];
        old.CopyTo(grown, 0);
        bytes.CopyTo(grown.AsSpan((int)offset));
        _data[node] = grown;
        _ops.Add(new WriteOp(node, offset, bytes.ToArray()));
    }

    private sealed class RecordingStream(CrashFileSystem owner, int node) : Stream
    {
        public int Node => node;

        private long _position;

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => _position;

        public override long Position
        {
            get => _position;
            set => throw new NotSupportedException();
        }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            if (buffer.Length == 0) return;
            owner.Write(node, _position, buffer);
            _position += buffer.Length;
        }

        // Handing bytes to the operating system is not flushing them to the disk.
        public override void Flush() { }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
