namespace Engine.Content;

/// <summary>Helpers for writing builders.</summary>
public static class SceneBuild
{
    /// <summary>Makes one item after another, <paramref name="perFrame"/> a frame, reporting the share made.</summary>
    public static IEnumerable<float> InChunks<T>(IReadOnlyList<T> items, int perFrame, Action<T> make)
    {
        ArgumentNullException.ThrowIfNull(items);
        ArgumentNullException.ThrowIfNull(make);
        if (perFrame < 1) throw new ArgumentOutOfRangeException(nameof(perFrame), perFrame, "At least one item a frame.");
        for (int i = 0; i < items.Count; i++)
        {
            make(items[i]);
            if ((i + 1) % perFrame == 0 && i + 1 < items.Count) yield return (i + 1) / (float)items.Count;
        }
    }

    /// <summary>A builder that runs <paramref name="build"/> in a single frame.</summary>
    public static SceneBuilder Once(Action<Scene> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        return scene => Run(build, scene);
    }

    private static IEnumerable<float> Run(Action<Scene> build, Scene scene)
    {
        build(scene);
        yield break;
    }
}
