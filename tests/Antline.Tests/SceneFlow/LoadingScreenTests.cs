/*
 * Checks how LoadingScreen shows the percentages sent through SceneHandler.LoadingProgress, as a
 * slider from 0 to 1 and as a label. Two tests open the screen directly and report by hand; the
 * third lets SceneHandler run a load and records the label as it changes. A report reaches the
 * view on a host step, so the label has to be read after one.
 */
using Velmora;

namespace Antline.Tests.SceneFlow;

public class LoadingScreenTests
{
    /// <summary>
    /// The world argument is ignored; it lets the method be passed to FlowRun.Start as the opening
    /// scene.
    /// </summary>
    private static Scene LoadScreen(World _) => ContentLoader.LoadScene(LoadingScreenScene.Key);

    /// <summary>
    /// The fields are looked up by their string names, so renaming them in LoadingScreen breaks
    /// this at run time, not at compile time.
    /// </summary>
    private static (Slider Slider, Text Label) Parts()
    {
        var view = EngineObject.FindFirstObjectByType<LoadingScreen>()!;
        return (FlowRun.Field<Slider>(view, "slider"), FlowRun.Field<Text>(view, "text"));
    }

    [Theory]
    [InlineData(0, "Loading...0%", 0f)]
    [InlineData(57, "Loading...57%", 0.57f)]
    [InlineData(100, "Loading...100%", 1f)]
    public void A_reported_value_sets_the_slider_and_the_label(int value, string label, float slider)
    {
        using var run = FlowRun.Start(["levels/A"], LoadScreen);
        var parts = Parts();

        SceneHandler.LoadingProgress.Report(value);
        Assert.Equal("", parts.Label.Value); // delivered on the frame loop, not inside the report
        run.Host.Step();

        Assert.Equal(label, parts.Label.Value);
        Assert.Equal(slider, parts.Slider.Value, 5);
        Assert.Equal(slider, parts.Slider.Fill!.FillAmount, 5);
    }

    [Fact]
    public void A_disabled_view_stops_listening_and_listens_again_when_enabled()
    {
        using var run = FlowRun.Start(["levels/A"], LoadScreen);
        var view = EngineObject.FindFirstObjectByType<LoadingScreen>()!;
        var label = Parts().Label;

        view.Enabled = false;
        SceneHandler.LoadingProgress.Report(30);
        run.Host.Step();
        Assert.Equal("", label.Value);

        view.Enabled = true;
        // A new value, 40, tells a fresh delivery apart from a late one of the 30 reported while
        // disabled.
        SceneHandler.LoadingProgress.Report(40);
        run.Host.Step();
        Assert.Equal("Loading...40%", label.Value);
    }

    [Fact]
    public void During_a_load_the_label_follows_the_progress_until_the_level_replaces_the_screen()
    {
        using var run = FlowRun.Start(["levels/A"], buildFrames: 40);
        SceneHandler.LoadLevelWithLoadingScreen(1, 0.5f, 0f);
        run.RunUntilActive(LoadingScreenScene.Key, 20);
        var label = Parts().Label;

        var shown = new List<string>();
        while (run.ActiveKey == LoadingScreenScene.Key)
        {
            run.Host.Step();
            // The step may have replaced the scene, so the label is tested for destruction before
            // it is read. Repeats are skipped, leaving one entry per change.
            if (!label.IsDestroyed && label.Value.Length > 0 && (shown.Count == 0 || shown[^1] != label.Value)) shown.Add(label.Value);
            Assert.True(shown.Count < 200, "the loading screen never ended");
        }

        Assert.Equal("levels/A", run.ActiveKey);
        Assert.Equal([LoadingScreenScene.Key, "levels/A"], run.Activated);
        var values = shown.Select(s => int.Parse(s["Loading...".Length..^1])).ToList();
        Assert.All(shown, s => Assert.Matches(@"^Loading\.\.\.\d{1,3}%$", s));
        Assert.Equal(values.OrderBy(v => v), values);
        Assert.InRange(values[0], 0, 55);
        Assert.Equal(100, values[^1]);
        Assert.True(label.IsDestroyed); // the view went with its scene
    }
}
