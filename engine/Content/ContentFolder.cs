using System.Text;

namespace Engine.Content;

/// <summary>A content folder as written and with its links followed.</summary>
internal sealed class ContentFolder
{
    public ContentFolder(string path)
    {
        FullPath = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        // A folder behind a link loop does not exist as a folder; initialising reports it.
        try { RealPath = ContentKey.RealPath(FullPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { RealPath = FullPath; }
    }

    public string FullPath { get; }

    public string RealPath { get; }

    public bool Exists => Directory.Exists(FullPath);
}
