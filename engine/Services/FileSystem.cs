using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Engine;

/// <summary>What is at a path, without following a link there.</summary>
public enum FileKind { Missing, File, Directory, Link, Other }

/// <summary>A link, or something else that is not a plain file, found where the data folder expects a file: never written through.</summary>
public sealed class NotAPlainFileException(string path, FileKind kind)
    : IOException($"'{path}' is {Describe(kind)}, not a plain file")
{
    public string Path { get; } = path;

    public FileKind Kind { get; } = kind;

    internal static string Describe(FileKind kind) => kind switch
    {
        FileKind.Link => "a link",
        FileKind.Directory => "a directory",
        FileKind.Missing => "missing",
        _ => "a special file (or a file with more than one name)",
    };
}

/// <summary>
/// The file operations that saves, stored preferences, the log and analytics go through. The disk
/// is the default; a test puts in one that records every write and can replay a power loss at any
/// point. No operation follows a link at the path it is given.
/// </summary>
public interface IFileSystem
{
    bool FileExists(string path);

    bool DirectoryExists(string path);

    /// <summary>What is at <paramref name="path"/> itself (a link is reported as a link, not followed).</summary>
    FileKind KindOf(string path) => DirectoryExists(path) ? FileKind.Directory : FileExists(path) ? FileKind.File : FileKind.Missing;

    /// <summary>Opens an existing plain file for reading; a link or a directory there is refused with <see cref="NotAPlainFileException"/>.</summary>
    Stream OpenRead(string path);

    /// <summary>Creates a new file for writing; fails when anything (a file, a link) is already at the path.</summary>
    Stream Create(string path);

    /// <summary>Opens a plain file for appending, creating it when missing; a link there is refused with <see cref="NotAPlainFileException"/>.</summary>
    Stream OpenAppend(string path) => throw new NotSupportedException("This file system does not append.");

    /// <summary>Makes everything written so far to <paramref name="file"/> (a stream from <see cref="Create"/>) survive a power loss.</summary>
    void FlushToDisk(Stream file);

    /// <summary>Renames an entry (a link is moved as the link), replacing the destination when <paramref name="overwrite"/> is set; atomic on one volume.</summary>
    void Move(string source, string destination, bool overwrite);

    void Delete(string path);

    /// <summary>Makes the folder's entries (renames, new and deleted files) survive a power loss.</summary>
    void SyncFolder(string folder);

    /// <summary>The full paths of the files in <paramref name="folder"/> whose names match <paramref name="pattern"/> ('*' and '?').</summary>
    IEnumerable<string> FilesIn(string folder, string pattern);
}

/// <summary>
/// The real file system. On Linux every open refuses a link at the path (O_NOFOLLOW), checks
/// what it opened (a plain file with one name), and new files are created exclusively (O_EXCL),
/// so a file planted in the data folder can never redirect a write outside it.
/// </summary>
public sealed class DiskFileSystem : IFileSystem
{
    public static readonly DiskFileSystem Instance = new();

    private DiskFileSystem() { }

    public bool FileExists(string path) => File.Exists(path);

    public bool DirectoryExists(string path) => Directory.Exists(path);

    public FileKind KindOf(string path) => Native.Available ? Native.KindOf(path) : ManagedKindOf(path);

    // Unbuffered: saves are written and read in one piece, so a buffer would only be a copy.
    public Stream OpenRead(string path)
    {
        if (Native.Available) return Native.Open(path, Native.OpenFlags.Read, FileAccess.Read);
        RefuseNonFile(path, allowMissing: false);
        return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, FileOptions.None);
    }

    public Stream Create(string path)
    {
        if (Native.Available) return Native.Open(path, Native.OpenFlags.CreateNew, FileAccess.Write);
        // CreateNew fails on anything already there, a link included.
        return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0, FileOptions.None);
    }

    public Stream OpenAppend(string path)
    {
        if (Native.Available) return Native.Open(path, Native.OpenFlags.Append, FileAccess.Write);
        RefuseNonFile(path, allowMissing: true);
        return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 0, FileOptions.None);
    }

    public void FlushToDisk(Stream file)
    {
        if (file is FileStream fs) fs.Flush(flushToDisk: true);
        else file.Flush();
    }

    public void Move(string source, string destination, bool overwrite)
    {
        // File.Move refuses directories; a directory where a save should be must be movable aside too.
        if (!overwrite && Native.Available && Native.KindOf(destination) != FileKind.Missing)
            throw new IOException($"'{destination}' already exists");
        if (Native.Available) { Native.Rename(source, destination); return; }
        if (Directory.Exists(source) && new FileInfo(source).LinkTarget is null) Directory.Move(source, destination);
        else File.Move(source, destination, overwrite);
    }

    public void Delete(string path) => File.Delete(path);

    /// <summary>fsync on the folder so that a rename survives a power loss (nothing to do on Windows).</summary>
    public void SyncFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        Native.SyncFolder(folder);
    }

    public IEnumerable<string> FilesIn(string folder, string pattern) => Directory.EnumerateFiles(folder, pattern);

    /// <summary>
    /// Opens for reading a file the user named (a replay): a link is followed to it, but only a
    /// regular file is read, and the open never waits, so a pipe or a device (a link to a FIFO,
    /// /dev/stdin) is refused with <see cref="NotAPlainFileException"/> instead of hanging. The
    /// stream's length is the file's own, taken from what was opened.
    /// </summary>
    public static FileStream OpenNamedFile(string path)
    {
        if (Native.Available) return Native.Open(path, Native.OpenFlags.ReadFollowing, FileAccess.Read);
        var info = new FileInfo(path);
        var target = info.LinkTarget is null ? info : info.ResolveLinkTarget(returnFinalTarget: true) as FileInfo ?? info;
        if (Directory.Exists(target.FullName)) throw new NotAPlainFileException(path, FileKind.Directory);
        if (!target.Exists) throw new FileNotFoundException($"Could not find file '{path}'.", path);
        return new FileStream(target.FullName, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
    }

    private static FileKind ManagedKindOf(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget is not null) return FileKind.Link;
        if (Directory.Exists(path)) return FileKind.Directory;
        return info.Exists ? FileKind.File : FileKind.Missing;
    }

    private static void RefuseNonFile(string path, bool allowMissing)
    {
        var kind = ManagedKindOf(path);
        if (kind == FileKind.File || (allowMissing && kind == FileKind.Missing)) return;
        if (kind == FileKind.Missing) throw new FileNotFoundException($"Could not find file '{path}'.", path);
        throw new NotAPlainFileException(path, kind);
    }
}

/// <summary>The Linux system calls behind <see cref="DiskFileSystem"/> and the data-folder lock.</summary>
internal static unsafe class Native
{
    public static readonly bool Available = OperatingSystem.IsLinux()
        && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64 or Architecture.X86 or Architecture.Arm;

    private const int O_RDONLY = 0, O_WRONLY = 1, O_RDWR = 2;
    private const int O_CREAT = 0x40, O_EXCL = 0x80, O_APPEND = 0x400, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;

    // The one flag whose value differs between the architectures we run on.
    private static readonly int O_NOFOLLOW = RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x8000 : 0x20000;

    private const int AT_FDCWD = -100, AT_SYMLINK_NOFOLLOW = 0x100, AT_EMPTY_PATH = 0x1000;
    private const uint STATX_TYPE_MODE_NLINK = 0x7;
    private const int S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFDIR = 0x4000, S_IFLNK = 0xA000;
    private const int ENOENT = 2, EACCES = 13, EEXIST = 17, ENOTDIR = 20, ELOOP = 40, EWOULDBLOCK = 11, EPERM = 1;
    private const int LOCK_EX = 2, LOCK_NB = 4;
    private const uint PrivateFile = 0x180; // 0600: the data folder is the player's own

    public enum OpenFlags { Read, CreateNew, Append, Lock, CreateOutput, ReadFollowing }

    private const uint SharedFile = 0x1B6; // 0666 less the umask: an output the user asked for is theirs to share
    private const int RENAME_NOREPLACE = 1;

    public static FileKind KindOf(string path)
    {
        byte* buffer = stackalloc byte[256];
        if (statx(AT_FDCWD, path, AT_SYMLINK_NOFOLLOW, STATX_TYPE_MODE_NLINK, buffer) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno is ENOENT or ENOTDIR) return FileKind.Missing;
            throw Error(errno, path);
        }
        return (*(ushort*)(buffer + 28) & S_IFMT) switch
        {
            S_IFREG => FileKind.File,
            S_IFDIR => FileKind.Directory,
            S_IFLNK => FileKind.Link,
            _ => FileKind.Other,
        };
    }

    /// <summary>Opens without following a link; the result is checked to be a plain file with a single name.</summary>
    public static FileStream Open(string path, OpenFlags how, FileAccess access)
    {
        int flags = how switch
        {
            OpenFlags.Read => O_RDONLY | O_NONBLOCK, // a FIFO planted here must not block the open
            OpenFlags.ReadFollowing => O_RDONLY | O_NONBLOCK,
            OpenFlags.CreateNew or OpenFlags.CreateOutput => O_WRONLY | O_CREAT | O_EXCL,
            OpenFlags.Append => O_WRONLY | O_APPEND | O_CREAT,
            _ => O_RDWR | O_CREAT,
        };
        // A file the user names to read (a replay) may be reached through a link; nothing is ever written through one.
        int follow = how == OpenFlags.ReadFollowing ? 0 : O_NOFOLLOW;
        int fd = open(path, flags | follow | O_CLOEXEC, how == OpenFlags.CreateOutput ? SharedFile : PrivateFile);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == ELOOP) throw new NotAPlainFileException(path, FileKind.Link);
            throw Error(errno, path);
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            CheckPlainFile(handle, path, how);
            return new FileStream(handle, access, bufferSize: 0);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static void CheckPlainFile(SafeFileHandle handle, string path, OpenFlags how)
    {
        byte* buffer = stackalloc byte[256];
        if (statx((int)handle.DangerousGetHandle(), "", AT_EMPTY_PATH, STATX_TYPE_MODE_NLINK, buffer) != 0)
            throw Error(Marshal.GetLastPInvokeError(), path);
        int type = *(ushort*)(buffer + 28) & S_IFMT;
        uint links = *(uint*)(buffer + 16);
        if (type == S_IFDIR) throw new NotAPlainFileException(path, FileKind.Directory);
        if (type != S_IFREG) throw new NotAPlainFileException(path, FileKind.Other);
        // A second name could be a hard link to a file outside the folder: appending would write there.
        if (how is not (OpenFlags.Read or OpenFlags.ReadFollowing) && links > 1) throw new NotAPlainFileException(path, FileKind.Other);
    }

    private const uint STATX_INO = 0x100;

    /// <summary>Device and inode of what is at <paramref name="path"/> itself (a link is not followed); null when nothing is there.</summary>
    public static (ulong Device, ulong Inode)? IdentityOf(string path)
    {
        byte* buffer = stackalloc byte[256];
        if (statx(AT_FDCWD, path, AT_SYMLINK_NOFOLLOW, STATX_INO, buffer) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno is ENOENT or ENOTDIR) return null;
            throw Error(errno, path);
        }
        return Identity(buffer);
    }

    /// <summary>Device and inode of an open file.</summary>
    public static (ulong Device, ulong Inode) IdentityOf(SafeFileHandle handle, string path)
    {
        byte* buffer = stackalloc byte[256];
        if (statx((int)handle.DangerousGetHandle(), "", AT_EMPTY_PATH, STATX_INO, buffer) != 0)
            throw Error(Marshal.GetLastPInvokeError(), path);
        return Identity(buffer);
    }

    private static (ulong, ulong) Identity(byte* statxBuffer)
        => (((ulong)*(uint*)(statxBuffer + 136) << 32) | *(uint*)(statxBuffer + 140), *(ulong*)(statxBuffer + 32));

    /// <summary>Renames only when nothing is at <paramref name="destination"/>; false when something is (or the file system cannot tell).</summary>
    public static bool RenameNoReplace(string source, string destination)
    {
        if (renameat2(AT_FDCWD, source, AT_FDCWD, destination, RENAME_NOREPLACE) == 0) return true;
        int errno = Marshal.GetLastPInvokeError();
        if (errno is EEXIST or EINVAL or ENOSYS) return false;
        throw Error(errno, source);
    }

    /// <summary>True when this process may create entries in <paramref name="folder"/>.</summary>
    public static bool CanWriteIn(string folder) => access(folder, W_OK | X_OK) == 0;

    private const int EINVAL = 22, ENOSYS = 38, W_OK = 2, X_OK = 1;

    /// <summary>Takes an exclusive advisory lock on <paramref name="file"/>; false when another process holds it.</summary>
    public static bool TryLock(FileStream file, string path)
    {
        if (flock((int)file.SafeFileHandle.DangerousGetHandle(), LOCK_EX | LOCK_NB) == 0) return true;
        int errno = Marshal.GetLastPInvokeError();
        if (errno == EWOULDBLOCK) return false;
        throw Error(errno, path);
    }

    public static void Rename(string source, string destination)
    {
        if (rename(source, destination) != 0) throw Error(Marshal.GetLastPInvokeError(), source);
    }

    public static void SyncFolder(string folder)
    {
        int fd = open(folder, O_RDONLY | O_CLOEXEC, 0);
        if (fd < 0) return;
        try { fsync(fd); }
        finally { close(fd); }
    }

    private static Exception Error(int errno, string path)
    {
        string text = Marshal.GetPInvokeErrorMessage(errno);
        return errno switch
        {
            ENOENT => new FileNotFoundException($"'{path}': {text}", path),
            EACCES or EPERM => new UnauthorizedAccessException($"'{path}': {text}"),
            EEXIST => new IOException($"'{path}' already exists"),
            _ => new IOException($"'{path}': {text}", errno),
        };
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mode);

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* buffer);

    [DllImport("libc", SetLastError = true)]
    private static extern int flock(int fd, int operation);

    [DllImport("libc", SetLastError = true)]
    private static extern int rename([MarshalAs(UnmanagedType.LPUTF8Str)] string source, [MarshalAs(UnmanagedType.LPUTF8Str)] string destination);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int renameat2(int olddirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string source, int newdirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string destination, uint flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int access([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);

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
