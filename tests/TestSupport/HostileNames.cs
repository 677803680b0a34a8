using System.Diagnostics;
using System.Security.Cryptography;
using Xunit;

namespace TestSupport;

/// <summary>
/// Things planted where an output is asked for (a device node, links, a folder, a pipe, a folder
/// that cannot be written, a full disk), and a record of a folder's entries to show that nothing
/// else changed. Device nodes, read-only and full disks are made as the system's administrator
/// does (mknod, small tmpfs mounts); where this process may not, <see cref="RootFactAttribute"/>
/// skips the test and says why.
/// </summary>
public static class HostileNames
{
    public static readonly string[] Kinds = ["device", "link", "dangling-link", "folder", "pipe", "unwritable-folder"];

    public static bool IsRoot => Environment.UserName == "root" || Environment.GetEnvironmentVariable("USER") == "root" || Geteuid() == 0;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "geteuid")]
    private static extern uint Geteuid();

    /// <summary>Plants <paramref name="kind"/> at <paramref name="name"/> in <paramref name="folder"/>; returns the output path to ask for.</summary>
    public static string Plant(string folder, string name, string kind)
    {
        var path = Path.Combine(folder, name);
        switch (kind)
        {
            case "device": Run("mknod", path, "c", "1", "3"); break; // a copy of /dev/null
            case "link":
                File.WriteAllText(Path.Combine(folder, "victim.txt"), "the victim's own text");
                File.CreateSymbolicLink(path, Path.Combine(folder, "victim.txt"));
                break;
            case "dangling-link": File.CreateSymbolicLink(path, Path.Combine(folder, "not-there-yet")); break;
            case "folder":
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "inside.txt"), "kept");
                break;
            case "pipe": Run("mkfifo", path); break;
            case "unwritable-folder":
                var ro = Path.Combine(folder, "read-only");
                Directory.CreateDirectory(ro);
                Mount(ro, "ro,size=64k");
                return Path.Combine(ro, name);
            default: throw new ArgumentException(kind);
        }
        return path;
    }

    /// <summary>Mounts a fresh tmpfs on <paramref name="folder"/> with <paramref name="options"/>; unmounted with <see cref="Unmount"/>.</summary>
    public static void Mount(string folder, string options)
    {
        Directory.CreateDirectory(folder);
        Run("mount", "-t", "tmpfs", "-o", options, "tmpfs", folder);
    }

    public static void Unmount(string folder) => Run("umount", "-l", folder);

    /// <summary>A small tmpfs at <paramref name="folder"/> with a bystander file and a file filling the rest, so that no write fits.</summary>
    public static void FullDisk(string folder, int kilobytes = 64, bool fill = true)
    {
        Mount(folder, $"size={kilobytes}k");
        File.WriteAllText(Path.Combine(folder, "bystander.txt"), "another program's file");
        if (fill) Fill(folder);
    }

    /// <summary>Takes the rest of the disk under <paramref name="folder"/> with a file of its own, so that no write fits.</summary>
    public static void Fill(string folder)
    {
        using var filler = new FileStream(Path.Combine(folder, "filler.bin"), FileMode.CreateNew);
        var block = new byte[4096];
        try { while (true) { filler.Write(block); filler.Flush(); } }
        catch (IOException) { }
    }

    /// <summary>Every entry under <paramref name="folder"/>: its kind, and a digest of a file's bytes or a link's target.</summary>
    public static SortedDictionary<string, string> Snapshot(string folder)
    {
        var all = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var entry in Directory.EnumerateFileSystemEntries(folder, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0, IgnoreInaccessible = true }))
        {
            string rel = Path.GetRelativePath(folder, entry);
            all[rel] = DiskFileSystem.Instance.KindOf(entry) switch
            {
                FileKind.Link => "link -> " + new FileInfo(entry).LinkTarget,
                FileKind.Directory => "folder",
                FileKind.File => "file " + Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(entry))),
                FileKind.Other => "special",
                _ => "gone",
            };
        }
        return all;
    }

    /// <summary>The id of a process that has ended.</summary>
    public static int DeadProcessId()
    {
        using var p = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
        p.WaitForExit();
        return p.Id;
    }

    public static void Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed: {err}");
    }
}

/// <summary>A test that plants device nodes or mounts small disks: it needs the administrator's rights, and says so where it has none.</summary>
public sealed class RootFactAttribute : FactAttribute
{
    public RootFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "needs Linux (mknod, tmpfs)";
        else if (!HostileNames.IsRoot) Skip = "needs root to make device nodes and small disks (mknod, mount -t tmpfs)";
    }
}

/// <summary>The theory form of <see cref="RootFactAttribute"/>.</summary>
public sealed class RootTheoryAttribute : TheoryAttribute
{
    public RootTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "needs Linux (mknod, tmpfs)";
        else if (!HostileNames.IsRoot) Skip = "needs root to make device nodes and small disks (mknod, mount -t tmpfs)";
    }
}
