using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Engine.Content;

/// <summary>The loader's initialisation: done at once, failed when the content folder is missing.</summary>
public sealed class ContentInitOperation : ContentOperation
{
    internal ContentInitOperation(string folder, ContentLoadException? error) : base(null, 0)
    {
        Folder = folder;
        if (error is null) Succeed();
        else Fail(error);
    }

    /// <summary>The content folder the loader reads from.</summary>
    public string Folder { get; }

    internal override void Step() { }
}
