namespace Engine.Content;

/// <summary>A failed content load. The message always names the key.</summary>
public sealed class ContentLoadException : Exception
{
    public ContentLoadException(string? key, ContentErrorKind kind, string message, Exception? inner = null)
        : base(message, inner)
    {
        Key = key;
        Kind = kind;
    }

    /// <summary>The key as the caller gave it.</summary>
    public string? Key { get; }

    public ContentErrorKind Kind { get; }
}
