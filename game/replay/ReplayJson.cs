using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Velmora;

namespace Antline.Replays;

/// <summary>The player record inside replays, generated at build time: trimmed and native builds have no reflection-based JSON.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(Player))]
internal sealed partial class ReplayJson : JsonSerializerContext
{
    /// <summary>Compact, and read back as strictly as the game reads its own file.</summary>
    public static JsonTypeInfo<Player> StrictPlayer { get; } =
        new ReplayJson(new JsonSerializerOptions { IncludeFields = true, MaxDepth = 64, AllowDuplicateProperties = false }).Player;
}
