using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Engine.Content;

/// <summary>Where a scene key's objects come from: a builder registered in code, or a file and its handler.</summary>
internal readonly record struct SceneSource(SceneBuilder? Builder, SceneFileHandler? FileHandler, string? FilePath);
