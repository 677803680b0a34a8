namespace Antline.Tests.Release;

/// <summary>
/// What `./release` made for this commit: CI names it (ANTLINE_RELEASE: the folder of archives;
/// ANTLINE_WINDOWS: Antline.exe unpacked from the Windows archive); without the variables, the
/// newest release ./release left in out/release, if it was built from this commit.
/// </summary>
internal static class ReleaseBuild
{
    public const string ArchivesVariable = "ANTLINE_RELEASE";
    public const string WindowsVariable = "ANTLINE_WINDOWS";

    /// <summary>The folder holding the archives and SHA256SUMS, or why there is none.</summary>
    public static (string? Folder, string? Missing) Archives()
    {
        if (Environment.GetEnvironmentVariable(ArchivesVariable) is { Length: > 0 } named)
            return File.Exists(Path.Combine(named, "SHA256SUMS")) ? (named, null) : (null, $"{ArchivesVariable} names '{named}', which holds no release");
        return Newest() is { } folder ? (folder, null)
            : (null, $"no release of this build ({BuildVersion.Text}): run ./release (CI does) or set {ArchivesVariable}");
    }

    /// <summary>The Windows program as shipped, unpacked, or why there is none.</summary>
    public static (string? Program, string? Missing) Windows()
    {
        if (Environment.GetEnvironmentVariable(WindowsVariable) is { Length: > 0 } named)
            return File.Exists(named) ? (named, null) : (null, $"{WindowsVariable} names '{named}', which does not exist");
        // ./release keeps each archive's folder in stage/ beside the archives.
        if (Newest() is { } folder)
        {
            var exe = new DirectoryInfo(Path.Combine(folder, "stage")).GetDirectories("*-win-x64")
                .Select(d => Path.Combine(d.FullName, "Antline.exe")).FirstOrDefault(File.Exists);
            if (exe is not null) return (exe, null);
        }
        return (null, $"no Windows build of this commit: run ./release win-x64 (CI does) or set {WindowsVariable}");
    }

    // A release folder is named by its version, which names the commit.
    private static string? Newest()
    {
        var root = new DirectoryInfo(Path.Combine(Repository.Root, "out", "release"));
        if (!root.Exists) return null;
        return root.GetDirectories()
            .Where(d => NativeBuild.Same(d.Name, BuildVersion.Text) && File.Exists(Path.Combine(d.FullName, "SHA256SUMS")))
            .OrderByDescending(d => d.LastWriteTimeUtc)
            .Select(d => d.FullName)
            .FirstOrDefault();
    }
}

/// <summary>A test of the release archives; skipped, with the reason, where none was built for this commit (CI always builds them).</summary>
public sealed class ReleaseFactAttribute : FactAttribute
{
    public ReleaseFactAttribute()
    {
        if (Environment.GetEnvironmentVariable(ReleaseBuild.ArchivesVariable) is null && ReleaseBuild.Archives().Missing is { } why)
            Skip = "Release test skipped: " + why + ".";
    }
}
