using System.Text;

namespace Engine.Content;

/// <summary>
/// The rules for content keys and how a key maps to a file. A key is a relative name of ASCII
/// letters, digits, '-', '_' and '/', with no empty segment and at most <see cref="MaxLength"/>
/// characters. Dots are not allowed at all, so no key can name "." or "..", and the file
/// extension always comes from the loader, never from the key. Non-ASCII letters are refused too:
/// they would make the same key mean different files on different file systems (normalisation,
/// case folding). Windows device names (CON, NUL, COM1...) are refused as segments, since they
/// name no file in the folder.
/// </summary>
public static class ContentKey
{
    public const int MaxLength = 200;

    /// <summary>True when <paramref name="key"/> follows the key rules; otherwise <paramref name="reason"/> says why not.</summary>
    public static bool IsValid(string? key, out string reason)
    {
        if (key is null) { reason = "it is missing"; return false; }
        if (key.Length == 0) { reason = "it is empty"; return false; }
        if (key.Length > MaxLength) { reason = $"it is longer than {MaxLength} characters"; return false; }
        if (key[0] == '/') { reason = "it starts with '/' (keys are relative)"; return false; }
        if (key[^1] == '/') { reason = "it ends with '/'"; return false; }
        for (int i = 0; i < key.Length; i++)
        {
            char c = key[i];
            if (c == '/')
            {
                if (key[i - 1] == '/') { reason = "it has an empty segment ('//')"; return false; }
                continue;
            }
            if (c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '-' or '_') continue;
            reason = c switch
            {
                '.' => "it contains '.' (no dot segments or extensions)",
                '\\' => "it contains a backslash",
                ':' => "it contains ':'",
                _ => $"it contains the character {Describe(c)}",
            };
            return false;
        }
        foreach (var segment in key.Split('/'))
        {
            if (IsDeviceName(segment))
            {
                reason = $"'{segment}' names a device on Windows, not a file";
                return false;
            }
        }
        reason = "";
        return true;
    }

    /// <summary>CON, PRN, AUX, NUL, COM1-9 and LPT1-9 open a device on Windows whatever folder or extension goes with them.</summary>
    private static bool IsDeviceName(string segment)
    {
        if (segment.Length == 3)
            return segment.Equals("CON", StringComparison.OrdinalIgnoreCase) || segment.Equals("PRN", StringComparison.OrdinalIgnoreCase)
                || segment.Equals("AUX", StringComparison.OrdinalIgnoreCase) || segment.Equals("NUL", StringComparison.OrdinalIgnoreCase);
        return segment.Length == 4 && segment[3] is >= '1' and <= '9'
            && (segment.StartsWith("COM", StringComparison.OrdinalIgnoreCase) || segment.StartsWith("LPT", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>Throws <see cref="ContentLoadException"/> naming the key when it breaks the rules.</summary>
    public static void Validate(string? key)
    {
        if (!IsValid(key, out var reason))
            throw new ContentLoadException(key, ContentErrorKind.InvalidKey,
                $"Content key {Quote(key)} is refused: {reason}. A key is a relative name of letters, digits, '-', '_' and '/'.");
    }

    /// <summary>The key for messages: quoted, control characters escaped, cut when very long.</summary>
    public static string Quote(string? key)
    {
        if (key is null) return "(none)";
        var sb = new StringBuilder(key.Length + 2).Append('\'');
        int limit = Math.Min(key.Length, MaxLength + 20);
        for (int i = 0; i < limit; i++)
        {
            char c = key[i];
            if (c == '\'') sb.Append("\\'");
            else if (c == '\\') sb.Append("\\\\");
            else if (char.IsControl(c)) sb.Append("\\u").Append(((int)c).ToString("x4"));
            else sb.Append(c);
        }
        if (limit < key.Length) sb.Append("...");
        return sb.Append('\'').ToString();
    }

    private static string Describe(char c) =>
        char.IsControl(c) || char.IsWhiteSpace(c) ? $"U+{(int)c:X4}" : $"'{c}' (U+{(int)c:X4})";

    /// <summary>
    /// The full path of the file for a valid key with <paramref name="extension"/>, checked to stay
    /// inside <paramref name="root"/> both as written and after following symbolic links. The
    /// file need not exist. Throws <see cref="ContentLoadException"/> (invalid key) otherwise.
    /// </summary>
    internal static string ResolveFile(string key, string extension, ContentFolder root)
    {
        Validate(key);
        var relative = key.Replace('/', Path.DirectorySeparatorChar) + extension;
        var full = Path.GetFullPath(Path.Combine(root.FullPath, relative));
        if (!IsInside(root.FullPath, full) || !IsInside(root.RealPath, RealPathFor(key, full)))
            throw new ContentLoadException(key, ContentErrorKind.InvalidKey,
                $"Content key {Quote(key)} is refused: it leads outside the content folder.");
        return full;
    }

    /// <summary>As <see cref="RealPath"/>, with a link loop or an unreadable folder on the way reported as a failed load of the key.</summary>
    internal static string RealPathFor(string? key, string fullPath)
    {
        try { return RealPath(fullPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentLoadException(key, ContentErrorKind.ReadFailed, $"Content {Quote(key)} could not be resolved: {e.Message}", e);
        }
    }

    private static readonly StringComparison s_pathComparison =
        OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase;

    internal static bool IsInside(string folder, string path)
    {
        var f = Path.TrimEndingDirectorySeparator(folder);
        return path.Length > f.Length + 1
            && path.StartsWith(f, s_pathComparison)
            && (path[f.Length] == Path.DirectorySeparatorChar || path[f.Length] == Path.AltDirectorySeparatorChar);
    }

    /// <summary>The path with every symbolic link along it followed; parts that do not exist are kept as written.</summary>
    internal static string RealPath(string fullPath, int depth = 0)
    {
        if (depth > 32) throw new IOException($"Too many levels of symbolic links at '{fullPath}'.");
        var rootPart = Path.GetPathRoot(fullPath) ?? "";
        var current = rootPart;
        var parts = fullPath[rootPart.Length..].Split(new[] { Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar },
            StringSplitOptions.RemoveEmptyEntries);
        bool exists = true;
        foreach (var part in parts)
        {
            current = Path.Combine(current, part);
            if (!exists) continue;
            var info = new FileInfo(current);
            if (!info.Exists && !Directory.Exists(current) && info.LinkTarget is null) { exists = false; continue; }
            if (info.LinkTarget is null) continue;
            var target = info.ResolveLinkTarget(returnFinalTarget: true);
            // A dangling link resolves to where it points, which may still be outside.
            var targetPath = target?.FullName
                ?? Path.GetFullPath(Path.Combine(Path.GetDirectoryName(current) ?? rootPart, info.LinkTarget));
            current = RealPath(Path.GetFullPath(targetPath), depth + 1);
        }
        return current;
    }
}
