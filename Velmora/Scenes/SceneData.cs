namespace Velmora;

/// <summary>
/// One catalogue scene: the loader key and its kind. Compared by value, because the played list
/// comes back from the save file as new objects that must match the catalogue's own entries.
/// </summary>
[Serializable]
public class SceneData : IEquatable<SceneData>
{
    public string? runtimeKey;
    public SceneType sceneType;

    /// <summary>For readers of the catalogue asset and the save file.</summary>
    public SceneData() { }

    public SceneData(string? key, SceneType type)
    {
        runtimeKey = key;
        sceneType = type;
    }

    public bool Equals(SceneData? other)
    {
        if (other is null) return false;
        if (ReferenceEquals(this, other)) return true;
        return string.Equals(runtimeKey, other.runtimeKey, StringComparison.Ordinal) && sceneType == other.sceneType;
    }

    public override bool Equals(object? obj)
    {
        if (obj is null) return false;
        if (ReferenceEquals(this, obj)) return true;
        if (obj.GetType() != typeof(SceneData)) return false;
        return Equals((SceneData)obj);
    }

    public override int GetHashCode()
    {
        unchecked
        {
            return ((runtimeKey?.GetHashCode() ?? 0) * 397) ^ (int)sceneType;
        }
    }

    public override string ToString() => $"{runtimeKey ?? "(no key)"} ({sceneType})";
}
