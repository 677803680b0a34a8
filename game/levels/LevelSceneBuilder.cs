using Engine;

namespace Antline;

/// <summary>
/// Turns level files into level scenes. Registered with the keyed content loader for the keys
/// under "levels": "levels/level-01" loads "content/levels/level-01.json". The whole file is read
/// and validated before the builder is handed back, so a broken file fails the load without a
/// single object made, and the scene on screen stays. The builder then makes the scene over
/// several frames, a few objects at a time, so the loading bar moves.
/// </summary>
public static partial class LevelSceneBuilder
{
    public const string Folder = "levels";
    public const string Extension = ".json";

    /// <summary>Objects made per frame while a level builds.</summary>
    public const int ObjectsPerFrame = 24;

    [RunAtStartup(StartupPhase.BeforeSceneLoad)]
    private static void Register() => ContentLoader.RegisterSceneFileHandler(Folder, Extension, Handle);

    /// <summary>The loader's file handler: validates the file at once and returns its builder.</summary>
    public static SceneBuilder Handle(string key, byte[] bytes)
    {
        var level = LevelFileReader.Read(key + Extension, bytes);
        return scene => Build(level, scene);
    }

    /// <summary>Builds <paramref name="level"/> into <paramref name="scene"/> step by step; each value is the share done.</summary>
    public static IEnumerable<float> Build(LevelFile level, Scene scene)
    {
        var steps = Steps(level);
        for (int i = 0; i < steps.Count; i++)
        {
            steps[i]();
            if (i + 1 < steps.Count) yield return (i + 1) / (float)steps.Count;
        }
    }

    /// <summary>
    /// The build as a list of small steps. The camera comes first, since the HUD looks for the
    /// main camera when it wakes; the hub, the leader and the nest come before anything that finds
    /// them when it wakes (ants, food, coins).
    /// </summary>
    private static List<Action> Steps(LevelFile level)
    {
        var steps = new List<Action>();
        var parts = new BuiltLevel();

        steps.Add(() =>
        {
            parts.Follow = BuildCamera(level).Follow;
            BuildLight();
            BuildTable(level);
            parts.Track = new GameObject("Track").Transform;
        });
        int sections = SectionCount(level.Track);
        for (int s = 0; s < sections; s++)
        {
            int index = s;
            steps.Add(() => BuildClothSection(level, parts.Track!, index, index * SectionLength,
                MathF.Min(level.Track.Length, (index + 1) * SectionLength)));
        }
        AddGameplaySteps(level, parts, steps);
        return steps;
    }

    /// <summary>What the steps share while they build one level.</summary>
    private sealed class BuiltLevel
    {
        public CameraFollow? Follow;
        public Transform? Track;
    }

    /// <summary>Adds one step per chunk of <paramref name="items"/>.</summary>
    private static void AddChunked<T>(List<Action> steps, IReadOnlyList<T> items, Action<T, int> make)
    {
        for (int start = 0; start < items.Count; start += ObjectsPerFrame)
        {
            int from = start, to = Math.Min(items.Count, start + ObjectsPerFrame);
            steps.Add(() =>
            {
                for (int i = from; i < to; i++) make(items[i], i);
            });
        }
    }
}
