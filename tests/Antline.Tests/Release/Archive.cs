/*
 * Reads a packed release into memory so that tests can look at its files without unpacking it to
 * disk. All finds the archives in a folder and hands each to Read, which walks the zip or tar
 * entries and passes every one through one local function. That function splits the archive's top
 * folder from the path inside it. Read then checks that there is a single top folder and that it
 * matches the file's name, and the version and build are later worked out from that folder's name.
 */
using System.Formats.Tar;
using System.IO.Compression;

namespace Antline.Tests.Release;

/// <summary>One release archive read whole: each file's path inside its top folder, its Unix mode and its bytes.</summary>
internal sealed class Archive
{
    public sealed record Entry(string Path, UnixFileMode Mode, byte[] Bytes);

    public string Name { get; }
    public string Top { get; }
    public IReadOnlyDictionary<string, Entry> Files { get; }

    private Archive(string name, string top, Dictionary<string, Entry> files) => (Name, Top, Files) = (name, top, files);

    /// <summary>The build's name: linux-x64, win-x64, osx-arm64, ...</summary>
    public string Build => Top[("antline-" + Version + "-").Length..];

    /// <summary>The version the archive's folder names.</summary>
    public string Version => VersionIn(Top);

    /// <summary>
    /// Cuts "antline-" from the front and a known build suffix from the end:
    /// "antline-1.2.0-linux-x64" gives "1.2.0", and Build then takes "linux-x64" from what follows.
    /// A build missing from this list throws, so a new one must be added here.
    /// </summary>
    private static string VersionIn(string top)
    {
        string rest = top["antline-".Length..];
        foreach (var build in new[] { "-linux-x64-native", "-linux-x64", "-linux-arm64", "-win-x64", "-osx-x64", "-osx-arm64" })
            if (rest.EndsWith(build, StringComparison.Ordinal)) return rest[..^build.Length];
        throw new InvalidDataException($"'{top}' names no build");
    }

    public byte[] Bytes(string path) => Files.TryGetValue(path, out var e) ? e.Bytes : throw new FileNotFoundException($"{Name} has no {path}");

    /// <summary>
    /// The archives come in ordinal path order and are read one by one as the caller enumerates;
    /// enumerating again reads them again.
    /// </summary>
    public static IEnumerable<Archive> All(string folder) =>
        Directory.GetFiles(folder).Where(f => f.EndsWith(".tar.gz", StringComparison.Ordinal) || f.EndsWith(".zip", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal).Select(Read);

    public static Archive Read(string path)
    {
        var files = new Dictionary<string, Entry>(StringComparer.Ordinal);
        var tops = new HashSet<string>(StringComparer.Ordinal);
        // "top/a/b" adds "top" to tops and files the entry under "a/b". The top folder's own
        // entry, "top/", has nothing after the slash and adds just to tops. A path given twice
        // keeps its last entry.
        void Add(string full, UnixFileMode mode, byte[] bytes)
        {
            int slash = full.IndexOf('/');
            Assert.True(slash > 0, $"{Path.GetFileName(path)}: '{full}' is not inside the archive's folder");
            tops.Add(full[..slash]);
            if (full.Length > slash + 1) files[full[(slash + 1)..]] = new Entry(full[(slash + 1)..], mode, bytes);
        }
        if (path.EndsWith(".zip", StringComparison.Ordinal))
        {
            using var zip = ZipFile.OpenRead(path);
            foreach (var e in zip.Entries)
            {
                // Directories are passed on with exactly one trailing slash, the mark by which
                // they are dropped after the loop.
                if (e.FullName.EndsWith('/')) { Add(e.FullName.TrimEnd('/') + "/", 0, []); continue; }
                using var s = e.Open();
                using var m = new MemoryStream();
                s.CopyTo(m);
                // The Unix mode sits in the upper 16 bits of the attributes; 0x1FF keeps the nine
                // permission bits, so 0x81ED becomes 0x1ED, which is octal 755.
                Add(e.FullName, (UnixFileMode)((e.ExternalAttributes >> 16) & 0x1FF), m.ToArray());
            }
        }
        else
        {
            using var gz = new GZipStream(File.OpenRead(path), CompressionMode.Decompress);
            using var tar = new TarReader(gz);
            while (tar.GetNextEntry() is { } e)
            {
                if (e.EntryType is TarEntryType.Directory) { Add(e.Name.TrimEnd('/') + "/", e.Mode, []); continue; }
                Assert.True(e.EntryType is TarEntryType.RegularFile or TarEntryType.V7RegularFile, $"{Path.GetFileName(path)}: '{e.Name}' is a {e.EntryType}, not a file");
                // The gzip stream cannot seek back, so the bytes are copied out before the next
                // entry is asked for.
                using var m = new MemoryStream();
                e.DataStream?.CopyTo(m);
                Add(e.Name, e.Mode, m.ToArray());
            }
        }
        files = files.Where(f => !f.Key.EndsWith('/')).ToDictionary(f => f.Key, f => f.Value, StringComparer.Ordinal);
        string top = Assert.Single(tops);
        Assert.Equal(Path.GetFileName(path), top + (path.EndsWith(".zip", StringComparison.Ordinal) ? ".zip" : ".tar.gz"));
        return new Archive(Path.GetFileName(path), top, files);
    }
}
