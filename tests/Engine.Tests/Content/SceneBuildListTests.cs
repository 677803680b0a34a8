/*
 * Checks that scenes can be addressed by their position in SceneBuildList as well as by key. The
 * tests share a headless host whose first-scene loader fills the list, registers a builder per key
 * and loads index 0. They then step the host by hand and compare the active index with the state
 * of the load.
 */
namespace Engine.Tests.Content;

public class SceneBuildListTests
{
    private static HeadlessHost StartWithList(ContentFixture fx)
    {
        var host = HeadlessHost.Start(new RunOptions
        {
            DataFolder = Path.Combine(fx.Root, "data"),
            ContentFolder = fx.Folder,
            FirstSceneLoader = _ =>
            {
                // List order gives "start", "one" and "two" the indices 0, 1 and 2.
                SceneBuildList.Set("start", "one", "two");
                foreach (var key in new[] { "start", "one", "two" })
                    ContentLoader.RegisterScene(key, s => new GameObject(key + "-marker"));
                return ContentLoader.LoadScene(0);
            },
        });
        return host;
    }

    [Fact]
    public void The_start_scene_is_index_0_and_a_held_load_by_index_becomes_the_active_index_once_activated()
    {
        using var fx = new ContentFixture();
        using var host = StartWithList(fx);
        Assert.Equal(3, SceneBuildList.Count);
        Assert.Equal(0, SceneBuildList.ActiveSceneIndex);
        Assert.NotNull(GameObject.Find("start-marker"));

        var op = ContentLoader.LoadSceneAsync(2, activateOnLoad: true);
        op.AllowActivation = false;
        // The scene finishes building within these steps, but the index stays 0: AllowActivation
        // holds the switch even though activateOnLoad is true.
        host.Step(3);
        Assert.True(op.IsLoaded);
        Assert.Equal(0, SceneBuildList.ActiveSceneIndex);

        bool done = false;
        op.Completed += _ => done = true;
        op.AllowActivation = true;
        host.Step();

        Assert.True(done);
        Assert.Equal(2, SceneBuildList.ActiveSceneIndex);
        Assert.Equal("two", op.Key);
        Assert.Null(GameObject.Find("start-marker"));
        Assert.Equal(1, ContentLoader.LoadScene("one").BuildIndex);  // a key in the list knows its index
    }

    /// <summary>
    /// With three entries, 3 is the first index past the end and -1 the last before the start.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(-1)]
    public void An_index_outside_the_build_list_fails_naming_it(int index)
    {
        using var fx = new ContentFixture();
        using var host = StartWithList(fx);

        var op = ContentLoader.LoadSceneAsync(index);
        host.Step();

        Assert.Equal(ContentErrorKind.NotFound, op.Error!.Kind);
        Assert.Contains($"build index {index}", op.Error.Message);
        Assert.Equal(0, SceneBuildList.ActiveSceneIndex);
    }
}
