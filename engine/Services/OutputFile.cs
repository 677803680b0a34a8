namespace Engine;

/// <summary>An output the user asked for that cannot be made; the message is one line naming the file and why.</summary>
public sealed class OutputFileException(string path, string reason) : IOException($"Cannot write '{path}': {reason}.")
{
    public string FilePath { get; } = path;

    public string Reason { get; } = reason;
}

/// <summary>
/// The one rule for every file the user names for output (a sound render, a recording, a
/// screenshot, frame times, a report): the name must hold a plain file or nothing (a link, a
/// folder, a device or a pipe there is never written through nor replaced); the bytes go to a new
/// temporary file beside it, are flushed to the disk, and only then take the name. A failed or
/// short write leaves the name as it was and no temporary file.
/// </summary>
public static class OutputFile
{
    /// <summary>
    /// Why <paramref name="path"/> can never take an output, or null when it can. Cheap and
    /// side-effect free, so that a command line can be checked before anything runs.
    /// </summary>
    public static string? Problem(string path)
    {
        string full;
        try
        {
            if (path.Length == 0 || path.EndsWith('/') || path.EndsWith(Path.DirectorySeparatorChar)) return "it names a folder, not a file";
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return "it is not a usable file name";
        }
        if (full.Contains('\0')) return "it is not a usable file name";
        try
        {
            var kind = DiskFileSystem.Instance.KindOf(full);
            if (kind is not (FileKind.File or FileKind.Missing)) return Describe(kind);
            // The nearest folder that exists must be one this process can make entries in.
            var folder = Path.GetDirectoryName(full);
            while (folder is not null && DiskFileSystem.Instance.KindOf(folder) == FileKind.Missing) folder = Path.GetDirectoryName(folder);
            if (folder is null) return "it has no folder";
            if (!Directory.Exists(folder)) return $"'{folder}' is not a folder";
            if (Native.Available && !Native.CanWriteIn(folder)) return $"the folder '{folder}' cannot be written";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message.TrimEnd('.');
        }
    }

    /// <summary>The reason a name that holds something other than a plain file is refused.</summary>
    internal static string Describe(FileKind kind) => kind switch
    {
        FileKind.Link => "it is a link, and an output is never written through one",
        FileKind.Directory => "it is a folder, not a file",
        _ => "it is a device, a pipe or another special file, which an output never replaces",
    };

    /// <summary>Writes <paramref name="bytes"/> as the whole of <paramref name="path"/>; throws <see cref="OutputFileException"/> when it is not made.</summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        using var output = Create(path);
        output.Write(bytes);
        output.Commit();
    }

    /// <summary>
    /// Starts an output at <paramref name="path"/>: checks the name, sweeps the temporary files
    /// that killed programs left for it, and opens a fresh temporary file beside it. Throws
    /// <see cref="OutputFileException"/> when the output cannot be made.
    /// </summary>
    public static PendingOutput Create(string path)
    {
        if (Problem(path) is { } problem) throw new OutputFileException(path, problem);
        var full = Path.GetFullPath(path);
        try
        {
            var folder = Path.GetDirectoryName(full)!;
            Directory.CreateDirectory(folder);
            AtomicFile.RemoveLeftovers(full);
            for (int attempt = 0; ; attempt++)
            {
                var temp = AtomicFile.TemporaryPathFor(full);
                try
                {
                    var stream = Native.Available
                        ? Native.Open(temp, Native.OpenFlags.CreateOutput, FileAccess.ReadWrite)
                        // Shared for deleting only: Windows renames an open file to its name only when it was opened so.
                        : new FileStream(temp, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.Delete, bufferSize: 0);
                    return new PendingOutput(full, temp, stream);
                }
                catch (IOException) when (attempt < 3 && DiskFileSystem.Instance.KindOf(temp) != FileKind.Missing) { }
            }
        }
        catch (Exception e) when (e is (IOException and not OutputFileException) or UnauthorizedAccessException or NotSupportedException)
        {
            throw new OutputFileException(full, e.Message.TrimEnd('.'));
        }
    }
}

/// <summary>
/// An output being written to its temporary file. <see cref="Commit"/> puts it in place; disposing
/// it uncommitted removes the temporary file and leaves the name as it was.
/// </summary>
public sealed class PendingOutput : IDisposable
{
    private readonly FileStream _stream;
    private bool _closed;

    internal PendingOutput(string path, string temporaryPath, FileStream stream)
    {
        Path = path;
        TemporaryPath = temporaryPath;
        _stream = stream;
    }

    /// <summary>The name the output takes.</summary>
    public string Path { get; }

    /// <summary>Where the bytes are until <see cref="Commit"/>.</summary>
    public string TemporaryPath { get; }

    /// <summary>True once the output has its name.</summary>
    public bool Committed { get; private set; }

    /// <summary>Bytes in the file.</summary>
    public long Length => _stream.Length;

    /// <summary>Appends <paramref name="bytes"/>; an error (a full disk) throws <see cref="OutputFileException"/>.</summary>
    public void Write(ReadOnlySpan<byte> bytes)
    {
        try { _stream.Write(bytes); }
        catch (Exception e) when (e is IOException and not OutputFileException)
        {
            throw new OutputFileException(Path, e.Message.TrimEnd('.'));
        }
    }

    /// <summary>Writes <paramref name="bytes"/> at <paramref name="offset"/> (a header filled in at the end).</summary>
    public void WriteAt(long offset, ReadOnlySpan<byte> bytes)
    {
        long end = _stream.Position;
        _stream.Position = offset;
        Write(bytes);
        _stream.Position = Math.Max(end, _stream.Position);
    }

    /// <summary>Makes everything written so far survive a power loss; throws <see cref="OutputFileException"/> when the disk refuses it.</summary>
    public void FlushToDisk()
    {
        try { _stream.Flush(flushToDisk: true); }
        catch (Exception e) when (e is IOException and not OutputFileException)
        {
            throw new OutputFileException(Path, e.Message.TrimEnd('.'));
        }
    }

    /// <summary>Cuts the file back to its first <paramref name="length"/> bytes (the last whole record after a failed write).</summary>
    public void CutTo(long length)
    {
        try
        {
            _stream.SetLength(length);
            _stream.Position = length;
            _stream.Flush(flushToDisk: true);
        }
        catch (Exception e) when (e is IOException and not OutputFileException)
        {
            throw new OutputFileException(Path, e.Message.TrimEnd('.'));
        }
    }

    /// <summary>
    /// Flushes the file to the disk and gives it its name, when that name still holds a plain file
    /// or nothing. With <paramref name="keepOpen"/> the file stays open for more (a recording that
    /// grows in place). Throws <see cref="OutputFileException"/>; the name is then left as it was.
    /// </summary>
    public void Commit(bool keepOpen = false)
    {
        if (Committed) throw new InvalidOperationException("The output already has its name.");
        try
        {
            FlushToDisk();
            var fs = DiskFileSystem.Instance;
            var kind = fs.KindOf(Path);
            if (kind is not (FileKind.File or FileKind.Missing)) throw new OutputFileException(Path, OutputFile.Describe(kind));
            // Nothing there: take the name only if it is still free, so a device planted meanwhile is never replaced.
            bool placed = kind == FileKind.Missing && Native.Available && Native.RenameNoReplace(TemporaryPath, Path);
            if (!placed)
            {
                kind = fs.KindOf(Path);
                if (kind is not (FileKind.File or FileKind.Missing)) throw new OutputFileException(Path, OutputFile.Describe(kind));
                fs.Move(TemporaryPath, Path, overwrite: true);
            }
            Committed = true;
            fs.SyncFolder(System.IO.Path.GetDirectoryName(Path)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Dispose();
            throw e as OutputFileException ?? new OutputFileException(Path, e.Message.TrimEnd('.'));
        }
        if (!keepOpen) Close();
    }

    private void Close()
    {
        if (_closed) return;
        _closed = true;
        try { _stream.Dispose(); }
        catch (IOException) { }
    }

    /// <summary>Closes the file; one never committed is removed, and the name keeps what it held.</summary>
    public void Dispose()
    {
        Close();
        if (Committed) return;
        try { if (DiskFileSystem.Instance.KindOf(TemporaryPath) != FileKind.Missing) File.Delete(TemporaryPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
