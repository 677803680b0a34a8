using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velmora;

/// <summary>"Player.json", generated at build time: trimmed and native builds have no reflection-based JSON.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(Player))]
internal sealed partial class SaveJson : JsonSerializerContext;

/// <summary>The framework's data assets: fields included, enums by name or number, comments and trailing commas allowed.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, UseStringEnumConverter = true)]
[JsonSerializable(typeof(SceneDataContainer))]
internal sealed partial class ContentJson : JsonSerializerContext;

/// <summary>The generated JSON code of the framework's data assets, for loaders outside it.</summary>
public static class FrameworkJson
{
    /// <summary>The scene catalogue (<see cref="SceneDataContainer.AssetKey"/>).</summary>
    public static System.Text.Json.Serialization.Metadata.JsonTypeInfo<SceneDataContainer> Catalogue => ContentJson.Default.SceneDataContainer;
}
