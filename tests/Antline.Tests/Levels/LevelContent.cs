namespace Antline.Tests.Levels;

/// <summary>The level files the game ships, found beside the test assembly (copied from game/content).</summary>
internal static class LevelContent
{
    public static string ContentFolder => Path.Combine(AppContext.BaseDirectory, "content");

    public static string LevelsFolder => Path.Combine(ContentFolder, LevelSceneBuilder.Folder);

    /// <summary>Catalogue keys of every shipped level, e.g. "levels/level-01", in name order.</summary>
    public static IReadOnlyList<string> Keys() => Directory.GetFiles(LevelsFolder, "*" + LevelSceneBuilder.Extension)
        .Select(f => LevelSceneBuilder.Folder + "/" + Path.GetFileNameWithoutExtension(f))
        .Order(StringComparer.Ordinal)
        .ToList();

    public static TheoryData<string> KeyData()
    {
        var data = new TheoryData<string>();
        foreach (var k in Keys()) data.Add(k);
        return data;
    }

    public static LevelFile Read(string key) => LevelFileReader.ReadFile(Path.Combine(ContentFolder, key + LevelSceneBuilder.Extension));
}
