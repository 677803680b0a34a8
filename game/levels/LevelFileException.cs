using System.Text;

namespace Antline;

/// <summary>One fault of a level file: where (a JSON path such as "obstacles[2].kind") and why.</summary>
public readonly record struct LevelError(string Path, string Reason)
{
    public override string ToString() => Path.Length == 0 ? Reason : Path + ": " + Reason;
}

/// <summary>A level file that cannot be loaded. The message names the file and every fault found.</summary>
public sealed class LevelFileException : Exception
{
    /// <summary>Faults listed in the message; the rest are only counted.</summary>
    public const int MaxListed = 8;

    public LevelFileException(string file, IReadOnlyList<LevelError> errors)
        : base(Describe(file, errors))
    {
        File = file;
        Errors = errors;
    }

    /// <summary>The file as named to the reader, e.g. "levels/level-03.json".</summary>
    public string File { get; }

    public IReadOnlyList<LevelError> Errors { get; }

    private static string Describe(string file, IReadOnlyList<LevelError> errors)
    {
        if (errors.Count == 1) return file + ": " + errors[0];
        var sb = new StringBuilder(file).Append(" has ").Append(errors.Count).Append(" faults: ");
        for (int i = 0; i < errors.Count && i < MaxListed; i++)
        {
            if (i > 0) sb.Append("; ");
            sb.Append(errors[i]);
        }
        if (errors.Count > MaxListed) sb.Append("; and ").Append(errors.Count - MaxListed).Append(" more");
        return sb.ToString();
    }
}
