using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// The file operations that saves and stored preferences go through. The disk is the default; a
/// test puts in one that records every write and can replay a power loss at any point.
/// </summary>
public interface IFileSystem
{
    bool FileExists(string path);

    bool DirectoryExists(string path);

    /// <summary>Opens an existing file for reading.</summary>
    Stream OpenRead(string path);

    /// <summary>Creates a file for writing, emptying one that is already there.</summary>
    Stream Create(string path);

    /// <summary>Makes everything written so far to <paramref name="file"/> (a stream from <see cref="Create"/>) survive a power loss.</summary>
    void FlushToDisk(Stream file);

    /// <summary>Renames a file, replacing the destination when <paramref name="overwrite"/> is set; atomic on one volume.</summary>
    void Move(string source, string destination, bool overwrite);

    void Delete(string path);

    /// <summary>Makes the folder's entries (renames, new and deleted files) survive a power loss.</summary>
    void SyncFolder(string folder);

    /// <summary>The full paths of the files in <paramref name="folder"/> whose names match <paramref name="pattern"/> ('*' and '?').</summary>
    IEnumerable<string> FilesIn(string folder, string pattern);
}

/// <summary>The real file system.</summary>
public sealed class DiskFileSystem : IFileSystem
{
    public static readonly DiskFileSystem Instance = new();

    private DiskFileSystem() { }

    public bool FileExists(string path) => File.Exists(path);

    public bool DirectoryExists(string path) => Directory.Exists(path);

    // Unbuffered: saves are written and read in one piece, so a buffer would only be a copy.
    public Stream OpenRead(string path) => new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, FileOptions.None);

    public Stream Create(string path) => new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0, FileOptions.None);

    public void FlushToDisk(Stream file)
    {
        if (file is FileStream fs) fs.Flush(flushToDisk: true);
        else file.Flush();
    }

    public void Move(string source, string destination, bool overwrite) => File.Move(source, destination, overwrite);

    public void Delete(string path) => File.Delete(path);

    /// <summary>fsync on the folder so that a rename survives a power loss (nothing to do on Windows).</summary>
    public void SyncFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        int fd = open(folder, 0 /* O_RDONLY */);
        if (fd < 0) return;
        try { fsync(fd); }
        finally { close(fd); }
    }

    public IEnumerable<string> FilesIn(string folder, string pattern) => Directory.EnumerateFiles(folder, pattern);

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}

public static class FileSystemExtensions
{
    /// <summary>
    /// Reads a whole file of at most <paramref name="maxBytes"/> bytes. The cap is checked before
    /// reading and again while reading, so a file that grows meanwhile is refused too.
    /// </summary>
    /// <exception cref="InvalidDataException">The file is larger than the cap.</exception>
    public static byte[] ReadAllBytes(this IFileSystem fileSystem, string path, int maxBytes)
    {
        using var stream = fileSystem.OpenRead(path);
        long known = stream.CanSeek ? stream.Length : -1;
        if (known > maxBytes) throw new InvalidDataException($"larger than {maxBytes} bytes");
        var buffer = new byte[known >= 0 ? known + 1 : Math.Min(maxBytes + 1, 4096)];
        int count = 0;
        while (true)
        {
            if (count == buffer.Length)
            {
                if (count > maxBytes) throw new InvalidDataException($"larger than {maxBytes} bytes");
                Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, maxBytes + 1L));
            }
            int n = stream.Read(buffer, count, buffer.Length - count);
            if (n == 0) break;
            count += n;
        }
        if (count > maxBytes) throw new InvalidDataException($"larger than {maxBytes} bytes");
        return count == buffer.Length ? buffer : buffer[..count];
    }
}
