using System.Text.Json.Serialization;

namespace Engine;

/// <summary>The engine's own JSON, generated at build time: trimmed and native builds have no reflection-based JSON.</summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(SortedDictionary<string, int>))]
internal sealed partial class EngineJson : JsonSerializerContext;
