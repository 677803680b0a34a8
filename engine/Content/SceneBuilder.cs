namespace Engine;

/// <summary>
/// Builds a scene's objects into <paramref name="scene"/> (every object created while it runs goes
/// there, asleep until the scene is activated). The loader resumes the sequence once per frame;
/// each yielded value is the fraction of the build done so far (0 to 1), which is what the load's
/// progress shows. A builder that yields nothing builds in one frame.
/// </summary>
public delegate IEnumerable<float> SceneBuilder(Scene scene);

/// <summary>
/// Turns the bytes of a scene file into a builder. Throw (any exception) to refuse the file: the
/// load fails with the message, naming the key. Nothing is built until the returned builder runs.
/// </summary>
public delegate SceneBuilder SceneFileHandler(string key, byte[] bytes);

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
