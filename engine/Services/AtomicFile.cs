using System.Runtime.InteropServices;
using System.Text;

namespace Engine;

/// <summary>
/// Durable whole-file replacement: the new bytes go to a temporary file in the same folder, are
/// flushed to disk, renamed over the target, and the folder entry is synced. A crash at any moment
/// leaves either the old or the new content.
/// </summary>
public static class AtomicFile
{
    /// <summary>Replaces <paramref name="path"/> with <paramref name="bytes"/>. Throws on failure, leaving the old file and no temporary file.</summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes, string? backupPath = null)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        var temp = Path.Combine(folder, "." + Path.GetFileName(full) + "." + Environment.ProcessId + ".tmp");
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            if (backupPath is not null && File.Exists(full))
            {
                // The old file is known complete; keep it as the fallback before it is replaced.
                File.Copy(full, backupPath + ".tmp", overwrite: true);
                FlushFile(backupPath + ".tmp");
                File.Move(backupPath + ".tmp", backupPath, overwrite: true);
            }
            File.Move(temp, full, overwrite: true);
            SyncFolder(folder);
        }
        catch
        {
            TryDelete(temp);
            if (backupPath is not null) TryDelete(backupPath + ".tmp");
            throw;
        }
    }

    public static void WriteText(string path, string text, string? backupPath = null)
        => Write(path, new UTF8Encoding(false).GetBytes(text), backupPath);

    private static void FlushFile(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.ReadWrite);
        fs.Flush(flushToDisk: true);
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>fsync on the folder so the rename itself survives a power loss (no-op off Unix).</summary>
    public static void SyncFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        int fd = open(folder, 0 /* O_RDONLY */);
        if (fd < 0) return;
        try { fsync(fd); }
        finally { close(fd); }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
