namespace Engine.Content;

public enum ContentErrorKind
{
    /// <summary>The key breaks the key rules or would lead outside the content folder.</summary>
    InvalidKey,
    /// <summary>Nothing is registered or stored under the key.</summary>
    NotFound,
    /// <summary>The file is larger than the loader accepts.</summary>
    TooLarge,
    /// <summary>The file could not be read.</summary>
    ReadFailed,
    /// <summary>The file was read but its contents are not what the key should hold.</summary>
    InvalidData,
    /// <summary>Building the scene threw, or the scene went away while it was built.</summary>
    BuildFailed,
    /// <summary>The operation was released before it finished.</summary>
    Released,
}
