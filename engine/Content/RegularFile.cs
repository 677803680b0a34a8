using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Engine.Content;

/// <summary>
/// Opens content files for reading only when they are regular files. A named pipe would block the
/// frame loop in its open until some writer came, and a device never ends; both are refused
/// without being opened. On Linux the kind is looked at before opening and again on the opened
/// file, so a swap in between is caught too.
/// </summary>
internal static class RegularFile
{
    public static FileStream OpenRead(string key, string path)
    {
        if (!OperatingSystem.IsLinux())
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);

        int kind = KindOf(AtFdCwd, path, 0);
        if (kind < 0) throw OpenFailed(key, path, Marshal.GetLastPInvokeError());
        if (kind != RegularKind) throw NotRegular(key, path);

        // Non-blocking, so that even a pipe put here since the look above does not hang the open.
        int fd = open(path, ORdOnly | ONonBlock | ONoCtty | OCloExec);
        if (fd < 0) throw OpenFailed(key, path, Marshal.GetLastPInvokeError());
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            kind = KindOf(fd, "", AtEmptyPath);
            if (kind != RegularKind) throw NotRegular(key, path);
            return new FileStream(handle, FileAccess.Read, 1);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static ContentLoadException NotRegular(string key, string path) =>
        new(key, ContentErrorKind.ReadFailed, $"Content {ContentKey.Quote(key)} is not a regular file ('{Path.GetFileName(path)}').");

    private static Exception OpenFailed(string key, string path, int errno)
    {
        const int NoEntry = 2, NotDirectory = 20;
        if (errno is NoEntry or NotDirectory)
            return new ContentLoadException(key, ContentErrorKind.NotFound, $"No content under key {ContentKey.Quote(key)}: the file '{Path.GetFileName(path)}' is not there.");
        return new ContentLoadException(key, ContentErrorKind.ReadFailed,
            $"Content {ContentKey.Quote(key)} could not be opened: {Marshal.GetPInvokeErrorMessage(errno)}.");
    }

    /// <summary>The file kind bits of the mode (regular, pipe, ...), following links; −1 on failure.</summary>
    private static unsafe int KindOf(int dirFd, string path, int flags)
    {
        // struct statx is the same on every Linux architecture: the mode is a u16 at byte 28.
        byte* buffer = stackalloc byte[256];
        if (statx(dirFd, path, flags, StatxType, buffer) != 0) return -1;
        return *(ushort*)(buffer + 28) & KindMask;
    }

    private const int AtFdCwd = -100, AtEmptyPath = 0x1000;
    private const uint StatxType = 1;
    private const int KindMask = 0xF000, RegularKind = 0x8000;
    private const int ORdOnly = 0, ONoCtty = 0x100, ONonBlock = 0x800, OCloExec = 0x80000;

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern unsafe int statx(int dirFd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* buffer);
}
