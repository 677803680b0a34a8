using Antline;

namespace Antline.Tests.Hud;

public class InLevelHudTests
{
    private static (HeadlessHost Host, EndScreenController Hud) StartHud(bool withInLevelParent = true)
    {
        Log.WriteToConsole = false;
        EndScreenController hud = null!;
        var host = HeadlessHost.StartWith(_ =>
        {
            var canvas = Canvas.Create("HUD Canvas");
            GameObject Ui(string name)
            {
                var go = new GameObject(name, canvas.Transform);
                go.AddComponent<RectTransform>();
                return go;
            }
            Text Label(string name) => Ui(name).AddComponent<Text>();
            var start = Ui("Tap To Start");
            var inLevel = withInLevelParent ? Ui("In Level") : null;
            inLevel?.SetActive(false);
            var birth = Label("Birth Count");
            birth.GameObject.SetActive(false);
            hud = canvas.GameObject.AddComponent<EndScreenController>();
            hud.levelText = Label("Level");
            hud.totalValueText = Label("Total");
            hud.inLevelText = Label("In Level Label");
            hud.currentLevelText = Label("Current");
            hud.nextLevelText = Label("Next");
            hud.levelBar = Ui("Bar").AddComponent<Image>();
            hud.inLevelUIParent = inLevel;
            hud.tapToStartButton = start;
            hud.birthCountText = birth;
        }, HeadlessHost.NewTempFolder());
        host.Step();
        return (host, hud);
    }

    [Fact]
    public void Saved_level_one_labels_the_level_and_the_next()
    {
        var (host, hud) = StartHud();
        using var _ = host;
        Assert.Same(hud, EndScreenController.Instance);
        Assert.Equal("LEVEL 1", hud.levelText.Value);
        Assert.Equal("LEVEL 1", hud.inLevelText!.Value);
        Assert.Equal("1", hud.currentLevelText!.Value);
        Assert.Equal("2", hud.nextLevelText!.Value);
        Assert.Equal("0", hud.totalValueText!.Value);
    }

    [Fact]
    public void Two_foods_close_together_breed_both_batches()
    {
        var (host, hud) = StartHud();
        using var _ = host;
        var spawned = new List<(int Count, float Bar)>();
        hud.SpawnAnts += n => spawned.Add((n, hud.BirthBarAmount));
        hud.OnFoodEaten(3);
        host.StepSeconds(0.05f);
        float reached = hud.BirthBarAmount;
        Assert.InRange(reached, 0.1f, 0.99f);
        hud.OnFoodEaten(5);
        Assert.Equal([(3, reached)], spawned);
        Assert.Equal(reached - 1f, hud.BirthBarAmount, 4);
        host.StepSeconds(0.2f);
        Assert.Equal(2, spawned.Count);
        Assert.Equal((5, 1f), spawned[1]);
        Assert.Equal(0f, hud.BirthBarAmount, 4);
    }
}
