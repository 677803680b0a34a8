namespace Antline.Tests.Levels;

/// <summary>Level files loaded by key through the content loader, as the scene flow loads them.</summary>
public class LevelSceneTests
{
    public static TheoryData<string> Keys => LevelContent.KeyData();

    [Fact]
    public void A_broken_level_fails_its_load_with_the_file_field_and_reason_and_the_previous_scene_stays()
    {
        using var run = new LevelRun();
        var before = World.Current.Scenes.Active;
        var broken = LevelFileFaultTests.Good.Replace("\"kind\": \"Knife\"", "\"kind\": \"Saw\"");
        var key = run.WriteLevel("broken", broken);

        var op = run.Load(key);

        Assert.False(op.Succeeded);
        var error = Assert.IsType<ContentLoadException>(op.Error);
        Assert.Equal(key, error.Key);
        Assert.Contains("levels/broken.json: obstacles[0].kind: \"Saw\" is not one of Knife, Spray, Hand, FlySwatter", error.Message);
        Assert.Same(before, World.Current.Scenes.Active);
        Assert.NotNull(GameObject.Find(LevelRun.FirstObjectName));
        var persistent = World.Current.Scenes.Persistent;
        Assert.Single(World.Current.Scenes.Loaded.Where(s => s != persistent));
        Assert.Null(EngineObject.FindFirstObjectByType<CameraFollow>(includeInactive: true));
        run.Host.Step(5);
        Assert.Same(before, World.Current.Scenes.Active);
    }

    [Fact]
    public void A_level_builds_over_several_frames_with_the_progress_rising_before_it_replaces_the_previous_scene()
    {
        using var run = new LevelRun();
        var progress = new List<float>();
        var op = run.Load("levels/level-14", progress);

        Assert.True(op.Succeeded, op.Error?.Message);
        var building = progress.TakeWhile(p => p < 0.9f).ToList();
        Assert.True(building.Count >= 5, $"built in {building.Count} frames: {string.Join(", ", building)}");
        Assert.Equal(building.Order(), building);
        Assert.Equal(1f, op.Progress);
        Assert.Null(GameObject.Find(LevelRun.FirstObjectName));
        Assert.Same(op.Scene, World.Current.Scenes.Active);
    }
}
