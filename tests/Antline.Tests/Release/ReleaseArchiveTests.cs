/*
 * Opens the archives of a release and checks what is inside them without starting the programs.
 * Each test takes its list from Archives(), which fails when no release is found, when it is empty
 * or, with the CI variable set, when its builds are not the expected six. The tests then pick
 * builds by name and read entries through Archive, while IconFiles parses the property list, the
 * icon and the Windows program. A local release may lack a system, and the test for that system
 * then passes with nothing checked.
 */
using System.Reflection.PortableExecutable;
using System.Text;

namespace Antline.Tests.Release;

/// <summary>The archives of `./release` as a player downloads them (ANTLINE_RELEASE names them in CI).</summary>
[Collection(ChildRuns.Release)]
public class ReleaseArchiveTests
{
    private const UnixFileMode Executable = UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;

    /// <summary>
    /// ReleaseFact does not skip a test while the variable is set, so a named folder that holds no
    /// release gets as far as the first assertion here and fails with the reason.
    /// </summary>
    private static List<Archive> Archives()
    {
        var (folder, missing) = ReleaseBuild.Archives();
        Assert.True(folder is not null, missing);
        var all = Archive.All(folder!).ToList();
        // CI names a full release; a local one may hold only the builds asked for.
        if (Environment.GetEnvironmentVariable(ReleaseBuild.ArchivesVariable) is not null)
            Assert.Equal(["linux-arm64", "linux-x64", "linux-x64-native", "osx-arm64", "osx-x64", "win-x64"], all.Select(a => a.Build).Order(StringComparer.Ordinal));
        // The tests loop over this list, so an empty one would let them pass with nothing checked.
        Assert.NotEmpty(all);
        return all;
    }

    /// <summary>
    /// Archive entries are keyed by their whole path with forward slashes; the trailing slash lets
    /// callers append a relative name.
    /// </summary>
    private static string ContentFolderOf(Archive a) => a.Build.StartsWith("osx", StringComparison.Ordinal) ? "Antline.app/Contents/Resources/content/" : "content/";

    [ReleaseFact]
    public void Every_archive_holds_the_readme_the_licence_and_the_notices_for_its_system_and_no_designer_notes()
    {
        foreach (var a in Archives())
        {
            Assert.True(NativeBuild.Same(a.Version, BuildVersion.Text), $"{a.Name} is of {a.Version}, not of this build ({BuildVersion.Text})");
            string readme = Encoding.UTF8.GetString(a.Bytes("README.txt"));
            Assert.StartsWith($"Antline {a.Version} for ", readme);
            // The known handle is taken out first, so any other @ left in the text fails.
            Assert.DoesNotContain("@", readme.Replace("@raysan5", ""));
            // The part before the first hyphen is the system: linux-x64-native gives linux, and
            // osx falls to the default case below.
            string system = a.Build.Split('-')[0];
            Assert.Contains(system switch { "linux" => "for Linux", "win" => "for Windows", _ => "for macOS" }, readme);

            string licence = a.Build.StartsWith("win", StringComparison.Ordinal) ? "LICENSE.txt" : "LICENSE";
            // Compared as bytes, so a changed line ending or encoding in the packed licence fails
            // too.
            Assert.Equal(File.ReadAllBytes(Path.Combine(Repository.Root, "LICENSE")), a.Bytes(licence));
            string notices = Encoding.UTF8.GetString(a.Bytes("THIRD-PARTY-NOTICES.txt"));
            Assert.StartsWith(File.ReadAllText(Path.Combine(Repository.Root, "THIRD-PARTY-NOTICES")), notices);
            // The runtime's own notices follow ours.
            Assert.Contains("The .NET runtime's notices for the code it contains", notices);
            Assert.True(notices.Length > 20_000, $"{a.Name}: the runtime's notices are missing");

            string content = ContentFolderOf(a);
            Assert.True(a.Files.ContainsKey(content + "levels/level-01.json"), $"{a.Name} has no levels in {content}");
            Assert.True(a.Files.ContainsKey(content + "fonts/DejaVuSans.ttf"), $"{a.Name} has no fonts in {content}");
            Assert.DoesNotContain(a.Files.Keys, k => k.EndsWith("levels/README.md", StringComparison.Ordinal));
            Assert.DoesNotContain(a.Files.Keys, k => k.EndsWith(".pdb", StringComparison.Ordinal) || k.EndsWith(".dbg", StringComparison.Ordinal));
        }
    }

    [ReleaseFact]
    public void The_Linux_archives_start_as_unpacked()
    {
        foreach (var a in Archives().Where(a => a.Build.StartsWith("linux", StringComparison.Ordinal)))
        {
            // The mask leaves the three execute bits and all of them must be set: mode 755 passes,
            // 744 fails.
            Assert.Equal(Executable, a.Files["Antline"].Mode & Executable);
            Assert.Equal(Executable, a.Files["install.sh"].Mode & Executable);
            // The literal is split because \x takes up to four hex digits: in one string the E of
            // ELF would become part of the escape.
            Assert.Equal("\x7F" + "ELF", Encoding.ASCII.GetString(a.Bytes("Antline"), 0, 4));
            // Every file readable by everyone, written by the owner only.
            Assert.All(a.Files.Values, f => Assert.Equal(UnixFileMode.OtherRead, f.Mode & (UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.GroupWrite)));
        }
    }

    [ReleaseFact]
    public void The_macOS_archives_hold_an_app_bundle_with_its_property_list_program_and_icon()
    {
        foreach (var a in Archives().Where(a => a.Build.StartsWith("osx", StringComparison.Ordinal)))
        {
            var plist = IconFiles.Plist(a.Bytes("Antline.app/Contents/Info.plist"));
            // Cuts at the first hyphen or plus: 0.1.1-dev.1+abc gives 0.1.1. The bundle's two
            // standard keys hold only these numbers, and the full text has a key of its own.
            string numbers = a.Version.Split('-', '+')[0];
            Assert.Equal((numbers, numbers, a.Version), (plist["CFBundleShortVersionString"], plist["CFBundleVersion"], plist["AntlineVersion"]));
            Assert.Equal("APPL????", Encoding.ASCII.GetString(a.Bytes("Antline.app/Contents/PkgInfo")));

            // The path is built from the property list, so a name there that differs from the
            // packed program fails the lookup.
            var program = a.Files["Antline.app/Contents/MacOS/" + plist["CFBundleExecutable"]];
            Assert.Equal(Executable, program.Mode & Executable);
            // A 64-bit Mach-O program for the archive's processor (arm64 0x0100000C, x86-64 0x01000007).
            Assert.Equal(0xFEEDFACFu, BitConverter.ToUInt32(program.Bytes, 0));
            Assert.Equal(a.Build == "osx-arm64" ? 0x0100000Cu : 0x01000007u, BitConverter.ToUInt32(program.Bytes, 4));
            // Apple silicon starts only signed code: the SDK signs the program ad hoc.
            if (a.Build == "osx-arm64") Assert.True(HasCodeSignature(program.Bytes), $"{a.Name}: the program is not signed");
            Assert.True(a.Files.ContainsKey("Antline.app/Contents/MacOS/libraylib.dylib"), $"{a.Name} has no window library");

            // The property list's value is used as the file name as it stands, so it has to
            // include the extension if the packed icon has one.
            var icon = IconFiles.Icns(a.Bytes("Antline.app/Contents/Resources/" + plist["CFBundleIconFile"]));
            Assert.Contains(icon, e => e.Type == "ic08" && IconFiles.PngSize(e.Data) == 256);
            // Nothing but the bundle and the papers beside it.
            Assert.All(a.Files.Keys, k => Assert.True(k.StartsWith("Antline.app/Contents/", StringComparison.Ordinal) || k is "README.txt" or "LICENSE" or "THIRD-PARTY-NOTICES.txt", k));
        }
    }

    /// <summary>
    /// Walks the load commands of a 64-bit Mach-O file until it meets the one for a code signature.
    /// It shows that a signature is present, not that it is valid.
    /// </summary>
    private static bool HasCodeSignature(byte[] macho)
    {
        const uint CodeSignature = 0x1D;
        int commands = BitConverter.ToInt32(macho, 16);
        // The header takes 32 bytes and holds the command count at byte 16. A command starts with
        // its type and, four bytes on, its full size: one of 72 bytes at 32 puts the next at 104.
        // The step reads the size at the old position before moving.
        for (int i = 0, at = 32; i < commands; i++, at += BitConverter.ToInt32(macho, at + 4))
            if (BitConverter.ToUInt32(macho, at) == CodeSignature) return true;
        return false;
    }

    [ReleaseFact]
    public void The_Windows_program_is_a_GUI_program_with_the_icon_and_the_version()
    {
        // No match gives null, while two builds of this name would throw.
        var a = Archives().SingleOrDefault(a => a.Build == "win-x64");
        if (a is null) return; // a local release without it
        var (subsystem, resources) = IconFiles.Pe(a.Bytes("Antline.exe"));
        // No console window when started from the desktop.
        Assert.Equal(Subsystem.WindowsGui, subsystem);
        // The numbers Windows defines for these resource types, used as keys into the parsed
        // resources.
        const int Icon = 3, IconGroup = 14, VersionInfo = 16;
        Assert.True(resources.ContainsKey(IconGroup), "no icon group");
        // The icon's images are the packaging PNGs (Windows keeps PNG images as they are).
        var pngs = new[] { 48, 128, 256 }.Select(s => File.ReadAllBytes(Path.Combine(Repository.Root, "packaging", "linux", $"antline-{s}.png")));
        // Each PNG must equal some icon resource byte for byte; further icons are allowed.
        Assert.All(pngs, png => Assert.Contains(resources[Icon], r => r.AsSpan().SequenceEqual(png)));

        var version = Assert.Single(resources[VersionInfo]);
        string numbers = a.Version.Split('-', '+')[0];
        Assert.Equal(a.Version, IconFiles.VersionString(version, "ProductVersion"));
        // The file version has more numbers after these, so only its start is compared; the dot
        // keeps 0.1.1 from matching 0.1.10.0.
        Assert.StartsWith(numbers + ".", IconFiles.VersionString(version, "FileVersion"));
        Assert.Equal("Antline", IconFiles.VersionString(version, "ProductName"));
        Assert.True(a.Files.ContainsKey("raylib.dll"), "no window library");
    }
}
