using System.Diagnostics;
using System.Globalization;

namespace Engine;

/// <summary>
/// Temporary folders named by the process that made them ("game-replay-4242-x1y2"), so that a
/// later run can tell the leftovers of a killed program from the folders of one still running,
/// and sweep them.
/// </summary>
public static class Leftovers
{
    /// <summary>A new private folder under the system's temporary folder, named by <paramref name="prefix"/> and this process.</summary>
    public static string NewFolder(string prefix)
        => Directory.CreateTempSubdirectory(prefix + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-").FullName;

    /// <summary>
    /// Deletes the folders of <see cref="NewFolder"/> with this <paramref name="prefix"/> whose
    /// process has ended. A link with such a name is removed as a link, never followed. Returns how
    /// many went.
    /// </summary>
    public static int SweepFolders(string prefix, string? parent = null)
    {
        int swept = 0;
        try
        {
            parent ??= Path.GetTempPath();
            foreach (var dir in Directory.EnumerateFileSystemEntries(parent, prefix + "*").ToArray())
            {
                var rest = Path.GetFileName(dir)[prefix.Length..];
                int dash = rest.IndexOf('-');
                if (dash <= 0 || !int.TryParse(rest.AsSpan(0, dash), NumberStyles.None, CultureInfo.InvariantCulture, out int pid)) continue;
                if (IsRunning(pid)) continue;
                try
                {
                    var kind = DiskFileSystem.Instance.KindOf(dir);
                    if (kind == FileKind.Directory) Directory.Delete(dir, recursive: true);
                    else if (kind == FileKind.Link) File.Delete(dir);
                    else continue;
                    swept++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { }
        return swept;
    }

    /// <summary>True while process <paramref name="processId"/> runs (this one always does).</summary>
    public static bool IsRunning(int processId)
    {
        if (processId == Environment.ProcessId) return true;
        if (processId <= 0) return false;
        try
        {
            using var p = Process.GetProcessById(processId);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }
}
