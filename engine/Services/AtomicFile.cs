using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;

namespace Engine;

/// <summary>
/// Durable whole-file replacement: the new bytes go to a temporary file in the same folder, are
/// flushed to disk, renamed over the target, and the folder entry is synced. A crash at any moment
/// leaves either the old or the new content.
/// </summary>
public static class AtomicFile
{
    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="bytes"/>, first keeping the file that
    /// was there as <paramref name="backupPath"/> when one is given. Throws on failure, leaving the
    /// old file and no temporary file.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes, string? backupPath = null, IFileSystem? fileSystem = null)
    {
        var fs = fileSystem ?? DiskFileSystem.Instance;
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        string? backup = backupPath is null ? null : Path.GetFullPath(backupPath);
        string? temp = null;
        string? backupTemp = null;
        // The lock this game holds must still be on the folder (it was not deleted and made again under us).
        if (fs is DiskFileSystem) DataFolder.CheckStillHeld(full);
        try
        {
            using (var stream = CreateTemporary(fs, full, out temp))
            {
                stream.Write(bytes);
                fs.FlushToDisk(stream);
            }
            // Only a plain file is known to be ours and complete; a link or a directory there is never copied.
            if (backup is not null && fs.KindOf(full) == FileKind.File)
            {
                // The old file is known complete; keep it as the fallback before it is replaced.
                using (var source = fs.OpenRead(full))
                using (var copy = CreateTemporary(fs, backup, out backupTemp))
                {
                    source.CopyTo(copy);
                    fs.FlushToDisk(copy);
                }
                fs.Move(backupTemp, backup, overwrite: true);
                backupTemp = null;
            }
            fs.Move(temp, full, overwrite: true);
            fs.SyncFolder(folder);
            var backupFolder = backup is null ? null : Path.GetDirectoryName(backup);
            if (backupFolder is not null && backupFolder != folder) fs.SyncFolder(backupFolder);
        }
        catch
        {
            if (temp is not null) TryDelete(fs, temp);
            if (backupTemp is not null) TryDelete(fs, backupTemp);
            throw;
        }
    }

    /// <summary>
    /// Creates a new temporary file beside <paramref name="fullPath"/> under a name no one can
    /// guess, exclusively: whatever another program planted under a name never receives our bytes.
    /// </summary>
    private static Stream CreateTemporary(IFileSystem fs, string fullPath, out string temp)
    {
        for (int attempt = 0; ; attempt++)
        {
            temp = TemporaryPathFor(fullPath);
            try { return fs.Create(temp); }
            catch (IOException) when (attempt < 3 && fs.KindOf(temp) != FileKind.Missing) { }
        }
    }

    public static void WriteText(string path, string text, string? backupPath = null, IFileSystem? fileSystem = null)
        => Write(path, s_utf8.GetBytes(text), backupPath, fileSystem);

    /// <summary>
    /// A fresh temporary name for a write of <paramref name="fullPath"/>: hidden, beside it, named by
    /// process (so leftovers of killed programs can be told apart) and by 64 random bits.
    /// </summary>
    public static string TemporaryPathFor(string fullPath)
        => Path.Combine(Path.GetDirectoryName(fullPath)!,
            "." + Path.GetFileName(fullPath) + "." + Environment.ProcessId + "." + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8)) + ".tmp");

    /// <summary>
    /// Deletes the temporary files that writes of <paramref name="path"/> (and of its backup) left
    /// behind when their program was killed. Files of programs still running are left alone.
    /// </summary>
    public static void RemoveLeftovers(string path, IFileSystem? fileSystem = null)
    {
        var fs = fileSystem ?? DiskFileSystem.Instance;
        try
        {
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full)!;
            var prefix = "." + Path.GetFileName(full) + ".";
            if (!fs.DirectoryExists(folder)) return;
            foreach (var file in fs.FilesIn(folder, prefix + "*.tmp").ToArray())
            {
                var name = Path.GetFileName(file);
                // ".Player.json.1234.<random>.tmp" or ".Player.json.bak.1234.<random>.tmp" (or without
                // the random part, from older versions): the process id is the last number.
                var parts = name[..^".tmp".Length].Split('.');
                if (!int.TryParse(parts[^1], out var id) && (parts.Length < 2 || !int.TryParse(parts[^2], out id))) continue;
                if (IsRunning(id)) continue;
                TryDelete(fs, file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Leftovers cost a few bytes; failing to sweep them must not stop a load.
        }
    }

    private static bool IsRunning(int processId) => Leftovers.IsRunning(processId);

    private static void TryDelete(IFileSystem fs, string path)
    {
        try { if (fs.KindOf(path) != FileKind.Missing) fs.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>fsync on the folder so the rename itself survives a power loss (no-op off Unix).</summary>
    public static void SyncFolder(string folder) => DiskFileSystem.Instance.SyncFolder(folder);
}
