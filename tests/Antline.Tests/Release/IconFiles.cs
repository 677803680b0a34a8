/*
 * Takes apart binary and XML formats from byte arrays so that packaging tests can compare what is
 * inside them. Most of the readers assert the structure as they go, so a malformed file fails the
 * test at the field that is wrong. The icon reader for Windows also runs each image through the
 * PNG size check, while the reader for Windows programs returns raw resource data by type, and a
 * version resource's bytes can then be searched for a named string. Nothing is kept between calls.
 */
using System.Buffers.Binary;
using System.Reflection.PortableExecutable;
using System.Text;
using System.Xml.Linq;

namespace Antline.Tests.Release;

/// <summary>Readers for the containers the release makes: Windows icons, macOS icons, property lists, and a Windows program's resources.</summary>
internal static class IconFiles
{
    /// <summary>
    /// Width and height are at bytes 16 and 20, after the 8-byte signature and the first chunk's
    /// 4-byte length and 4-byte type. The image must be square, so one number describes it.
    /// </summary>
    public static int PngSize(byte[] png)
    {
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 }, png[..8]);
        int w = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), h = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20));
        Assert.Equal(w, h);
        return w;
    }

    /// <summary>Each image of an .ico file: its stated size and its bytes (which must be a PNG of that size).</summary>
    public static List<(int Size, byte[] Png)> Ico(byte[] ico)
    {
        var s = ico.AsSpan();
        // An icon file opens with a reserved 0 and the type 1, followed by the image count at byte
        // 4.
        Assert.Equal((0, 1), (BinaryPrimitives.ReadUInt16LittleEndian(s), BinaryPrimitives.ReadUInt16LittleEndian(s[2..])));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(s[4..]);
        var images = new List<(int, byte[])>();
        for (int i = 0; i < count; i++)
        {
            // Directory entries are 16 bytes each after the 6-byte header, so the third (i = 2)
            // starts at 6 + 32 = 38.
            var e = s.Slice(6 + 16 * i, 16);
            // One byte cannot hold 256, so the format writes that size as 0.
            int size = e[0] == 0 ? 256 : e[0];
            Assert.Equal(e[0], e[1]);
            // The offset counts from the start of the file, not from the directory.
            int length = BinaryPrimitives.ReadInt32LittleEndian(e[8..]), offset = BinaryPrimitives.ReadInt32LittleEndian(e[12..]);
            var png = s.Slice(offset, length).ToArray();
            Assert.Equal(size, PngSize(png));
            images.Add((size, png));
        }
        return images;
    }

    /// <summary>Each entry of an .icns file: its type and its data, the whole file's length checked.</summary>
    public static List<(string Type, byte[] Data)> Icns(byte[] icns)
    {
        Assert.Equal("icns", Encoding.ASCII.GetString(icns, 0, 4));
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var entries = new List<(string, byte[])>();
        // An entry's length includes its own 8-byte header. One of length 108 at byte 8 has its
        // data in bytes 16 to 115, and the next starts at 116. Requiring more than 8 also keeps
        // the loop moving forward.
        for (int at = 8; at < icns.Length;)
        {
            string type = Encoding.ASCII.GetString(icns, at, 4);
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            Assert.True(length > 8 && at + length <= icns.Length, $"entry {type} runs past the file");
            entries.Add((type, icns[(at + 8)..(at + length)]));
            at += length;
        }
        return entries;
    }

    /// <summary>A property list's top dictionary: keys to their string (or true/false) values.</summary>
    public static Dictionary<string, string> Plist(byte[] xml)
    {
        using var stream = new MemoryStream(xml);
        // A property list usually carries a DOCTYPE, which the reader's default settings reject.
        // Ignoring it lets the file load, and with no resolver nothing outside it is fetched.
        var settings = new System.Xml.XmlReaderSettings { DtdProcessing = System.Xml.DtdProcessing.Ignore, XmlResolver = null };
        using var reader = System.Xml.XmlReader.Create(stream, settings);
        var root = XDocument.Load(reader).Root!;
        Assert.Equal("plist", root.Name.LocalName);
        var dict = Assert.Single(root.Elements("dict"));
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        // Keys and values are siblings in turn, so the list is read two elements at a time.
        var items = dict.Elements().ToList();
        Assert.True(items.Count % 2 == 0, "a key without its value");
        for (int i = 0; i < items.Count; i += 2)
        {
            Assert.Equal("key", items[i].Name.LocalName);
            var v = items[i + 1];
            // The elements true and false are empty, so their name serves as the value; other
            // elements give their text.
            Assert.True(values.TryAdd(items[i].Value, v.Name.LocalName is "true" or "false" ? v.Name.LocalName : v.Value), $"key {items[i].Value} twice");
        }
        return values;
    }

    /// <summary>A Windows program's subsystem and its resources: type id to the data of every resource of that type.</summary>
    public static (Subsystem Subsystem, Dictionary<int, List<byte[]>> Resources) Pe(byte[] exe)
    {
        using var pe = new PEReader(new MemoryStream(exe));
        var headers = pe.PEHeaders;
        var dir = headers.PEHeader!.ResourceTableDirectory;
        var resources = new Dictionary<int, List<byte[]>>();
        if (dir.Size == 0) return (headers.PEHeader.Subsystem, resources);
        // Addresses in the headers are those of the loaded image. The section holding the resource
        // table is found once, and Read uses it for every address, so the data must lie in that
        // section too.
        var section = headers.SectionHeaders.Single(h => dir.RelativeVirtualAddress >= h.VirtualAddress && dir.RelativeVirtualAddress < h.VirtualAddress + h.VirtualSize);
        byte[] Read(int rva, int length)
        {
            // With a section loaded at 0x5000 and stored at 0x3000, address 0x5010 is byte 0x3010
            // of the file.
            int file = rva - section.VirtualAddress + section.PointerToRawData;
            return exe[file..(file + length)];
        }
        int root = dir.RelativeVirtualAddress;
        // Three levels: type, name, language; the leaves point at the data.
        IEnumerable<(int Id, int Offset, bool IsDirectory)> Entries(int offset)
        {
            // The 16-byte table header ends with two counts, of named and of numbered entries; the
            // 8-byte entries follow, named ones first.
            var head = Read(root + offset, 16);
            int named = BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(12)), ids = BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(14));
            var list = Read(root + offset + 16, 8 * (named + ids));
            for (int i = 0; i < named + ids; i++)
            {
                uint name = BinaryPrimitives.ReadUInt32LittleEndian(list.AsSpan(8 * i)), target = BinaryPrimitives.ReadUInt32LittleEndian(list.AsSpan(8 * i + 4));
                // The top bit of the first field marks a name instead of a number, reported here
                // as -1. The top bit of the second marks a further table; the other 31 bits are an
                // offset from the resource root.
                yield return ((name & 0x80000000) != 0 ? -1 : (int)name, (int)(target & 0x7FFFFFFF), (target & 0x80000000) != 0);
            }
        }
        foreach (var type in Entries(0).Where(t => t.IsDirectory))
            foreach (var name in Entries(type.Offset).Where(n => n.IsDirectory))
                foreach (var leaf in Entries(name.Offset).Where(l => !l.IsDirectory))
                {
                    // A leaf's own offset counts from the root, but the data address it holds is
                    // relative to the image, so it goes to Read without the root added.
                    var data = Read(root + leaf.Offset, 8);
                    int rva = BinaryPrimitives.ReadInt32LittleEndian(data), size = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(4));
                    if (!resources.TryGetValue(type.Id, out var of)) resources[type.Id] = of = new();
                    of.Add(Read(rva, size));
                }
        return (headers.PEHeader.Subsystem, resources);
    }

    /// <summary>A string value of a version resource (VS_VERSIONINFO), found by its UTF-16 key.</summary>
    public static string? VersionString(byte[] resource, string key)
    {
        // The closing zero is part of the search, so a key that merely begins with the wanted text
        // does not match.
        var bytes = Encoding.Unicode.GetBytes(key + "\0");
        int at = resource.AsSpan().IndexOf(bytes);
        if (at < 0) return null;
        at += bytes.Length;
        // Rounds up to a multiple of four: 46 becomes 48, and 48 stays 48.
        at = (at + 3) & ~3; // the value starts on a 32-bit boundary
        // The end moves two bytes at a time to the first zero character, or to the end of the
        // resource if there is none.
        int end = at;
        while (end + 1 < resource.Length && (resource[end] | resource[end + 1]) != 0) end += 2;
        return Encoding.Unicode.GetString(resource, at, end - at);
    }
}
