namespace Engine;

/// <summary>
/// The data folder's own operations beside <see cref="AtomicFile"/>: keeping damaged files aside
/// under numbered names, and append-only files (the log, analytics) that are capped and rotated.
/// Every open goes through <see cref="IFileSystem"/>, which never follows a link.
/// </summary>
public static class DataFiles
{
    public const string DamagedSuffix = ".bad";

    /// <summary>Damaged copies kept per file; past this the oldest goes.</summary>
    public const int MaxDamagedCopies = 10;

    /// <summary>"Player.json.bad", then "Player.json.2.bad" up to the cap: the lower the number, the older.</summary>
    public static string DamagedName(string path, int number)
        => number <= 1 ? path + DamagedSuffix : path + "." + number + DamagedSuffix;

    /// <summary>
    /// Moves whatever is at <paramref name="path"/> (a damaged file, a link, a directory) aside to
    /// the first free numbered ".bad" name, dropping the oldest copy when all are taken. Returns the
    /// name it now has; throws when it could not be moved.
    /// </summary>
    public static string SetAside(string path, IFileSystem? fileSystem = null)
    {
        var fs = fileSystem ?? DiskFileSystem.Instance;
        for (int n = 1; n <= MaxDamagedCopies; n++)
        {
            var name = DamagedName(path, n);
            if (fs.KindOf(name) != FileKind.Missing) continue;
            fs.Move(path, name, overwrite: false);
            return name;
        }
        // All taken: the oldest goes, the others move down one, and the newest takes the last slot.
        RemoveEntry(fs, DamagedName(path, 1));
        for (int n = 2; n <= MaxDamagedCopies; n++) fs.Move(DamagedName(path, n), DamagedName(path, n - 1), overwrite: true);
        var last = DamagedName(path, MaxDamagedCopies);
        fs.Move(path, last, overwrite: true);
        return last;
    }

    private static void RemoveEntry(IFileSystem fs, string path)
    {
        if (fs.KindOf(path) == FileKind.Directory && fs is DiskFileSystem) Directory.Delete(path, recursive: true);
        else fs.Delete(path);
    }

    /// <summary>Deletes a file (or a link, never what it points to) if one is there.</summary>
    public static void DeleteIfPresent(string path, IFileSystem? fileSystem = null)
    {
        var fs = fileSystem ?? DiskFileSystem.Instance;
        if (fs.KindOf(path) != FileKind.Missing) RemoveEntry(fs, path);
    }

    /// <summary>
    /// Sets aside whatever is at <paramref name="path"/> when it is not a plain file (a link, a
    /// directory), so nothing later reads or replaces it unseen. Returns a line for the log, or
    /// null when a plain file or nothing is there.
    /// </summary>
    public static string? SetAsideIfNotPlain(string path, IFileSystem? fileSystem = null)
    {
        var fs = fileSystem ?? DiskFileSystem.Instance;
        try
        {
            var kind = fs.KindOf(path);
            return kind is FileKind.File or FileKind.Missing ? null : MoveAsideNote(fs, path, kind);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"'{path}' is not a plain file and could not be moved aside ({e.Message}).";
        }
    }

    /// <summary>The previous generation of a rotated file: "analytics.jsonl.1".</summary>
    public static string RotatedName(string path) => path + ".1";

    /// <summary>
    /// Opens <paramref name="path"/> for appending. Something that is not a plain file there (a
    /// link, a directory) is moved aside and a fresh file is started; <paramref name="note"/> then
    /// says what was found, for the caller to log. When the file already holds
    /// <paramref name="maxBytes"/> or more it is rotated to ".1" (replacing the older generation)
    /// and a fresh one started.
    /// </summary>
    public static Stream OpenAppend(string path, long maxBytes, out string? note, IFileSystem? fileSystem = null)
    {
        var fs = fileSystem ?? DiskFileSystem.Instance;
        note = null;
        var kind = fs.KindOf(path);
        if (kind is not (FileKind.File or FileKind.Missing)) note = MoveAsideNote(fs, path, kind);
        Stream stream;
        try { stream = fs.OpenAppend(path); }
        catch (NotAPlainFileException e)
        {
            // Planted between the look and the open: set it aside as well, then try once more.
            note = MoveAsideNote(fs, path, e.Kind);
            stream = fs.OpenAppend(path);
        }
        if (stream.Length < maxBytes) return stream;
        stream.Dispose();
        fs.Move(path, RotatedName(path), overwrite: true);
        return fs.OpenAppend(path);
    }

    private static string MoveAsideNote(IFileSystem fs, string path, FileKind kind)
    {
        var what = NotAPlainFileException.Describe(kind);
        return $"'{path}' was {what}, not a plain file; refused it and kept it as '{SetAside(path, fs)}'.";
    }

    /// <summary>
    /// Appends <paramref name="bytes"/> to <paramref name="path"/> and flushes them to disk, rotating
    /// the file at <paramref name="maxBytes"/>. Returns what was found and set aside, if anything.
    /// </summary>
    public static string? Append(string path, ReadOnlySpan<byte> bytes, long maxBytes, IFileSystem? fileSystem = null)
    {
        var fs = fileSystem ?? DiskFileSystem.Instance;
        // Never into a folder made again under the game that another game holds now.
        if (fs is DiskFileSystem) DataFolder.CheckStillHeld(path);
        using var stream = OpenAppend(path, Math.Max(1, maxBytes - bytes.Length + 1), out var note, fs);
        stream.Write(bytes);
        fs.FlushToDisk(stream);
        return note;
    }
}
