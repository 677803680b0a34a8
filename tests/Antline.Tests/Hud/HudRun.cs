using System.Reflection;
using Velmora;

namespace Antline.Tests.Hud;

/// <summary>A headless run with one level scene holding a camera and the code-built HUD.</summary>
internal sealed class HudRun : IDisposable
{
    public HeadlessHost Host { get; }
    public HudParts Parts { get; private set; } = null!;
    public string Folder { get; }

    public EndScreenController Hud => Parts.Controller;

    private readonly bool _designer;

    private HudRun(string folder, Action<HudParts>? arrange, int width, int height, bool designer)
    {
        _designer = designer;
        Log.WriteToConsole = false;
        Folder = folder;
        Host = HeadlessHost.Start(new RunOptions
        {
            DataFolder = folder,
            ScreenWidth = width,
            ScreenHeight = height,
            FirstScene = _ =>
            {
                BuildLevel();
                arrange?.Invoke(Parts);
            },
        }, typeof(HudRun).Assembly);
        // Every catalogue entry loads a plain level with this HUD, so Next and Try Again really load.
        foreach (var key in CatalogueKeys()) ContentLoader.RegisterScene(key, _ => BuildLevel());
        Host.Step();
    }

    private void BuildLevel()
    {
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 6f, -8f);
        cam.Transform.LookAt(new Vector3(0f, 0f, 4f));
        Parts = HudBuilder.Build(designer: _designer);
    }

    private static IEnumerable<string> CatalogueKeys()
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(ContentLoader.Folder, "SceneData.json")));
        foreach (var entry in doc.RootElement.GetProperty("sceneData").EnumerateArray())
            yield return entry.GetProperty("runtimeKey").GetString()!;
    }

    public static HudRun Start(string? folder = null, Action<HudParts>? arrange = null, int width = 540, int height = 960, bool designer = false)
        => new(folder ?? HeadlessHost.NewTempFolder(), arrange, width, height, designer);

    /// <summary>A data folder whose preference file already holds these bytes.</summary>
    public static string FolderWithPreferences(string text)
    {
        var folder = HeadlessHost.NewTempFolder();
        File.WriteAllText(Path.Combine(folder, PreferenceStore.FileName), text);
        return folder;
    }

    /// <summary>Taps the middle of a button as a player would and lets the click land.</summary>
    public void Tap(Button button) => TapAt(button, Vector2.Zero);

    public void TapAt(Button button, Vector2 offsetPixels)
    {
        Assert.True(button.IsActiveAndEnabled, $"'{button.Name}' is not on screen");
        var rect = button.GetComponent<RectTransform>()!.ScreenRect;
        Host.Tap(rect.Center + offsetPixels);
        Host.Step(2);
    }

    public void Step(float seconds) => Host.StepSeconds(seconds);

    /// <summary>The level scene announced as loaded, as the scene loader does after activation.</summary>
    public static void AnnounceLevelLoaded()
    {
        var announce = typeof(SceneHandler).GetMethod("AnnounceLevelActive", BindingFlags.Static | BindingFlags.NonPublic)!;
        announce.Invoke(null, [new SceneData("Level_1", SceneType.Default)]);
    }

    public int? StoredGold => Preferences.HasKey(EndScreenController.GoldKey) ? Preferences.GetInt(EndScreenController.GoldKey) : null;

    public string TotalLabel => Hud.totalValueText!.Value;

    /// <summary>Coins worth <paramref name="gold"/> picked up at once in front of the camera.</summary>
    public void PickUp(int gold)
    {
        for (int i = 0; i < gold; i++) Hud.GoldCollectedThisLevel(1, new Vector3(0f, 0f, 3f));
    }

    /// <summary>Picks up <paramref name="gold"/>, wins with <paramref name="multiplier"/> and waits for the buttons.</summary>
    public void WinWith(int gold, int multiplier)
    {
        Hud.TappedToStart();
        PickUp(gold);
        Step(1f);
        Hud.Multiplier = multiplier;
        Hud.LevelCompleted(true);
        Step(2.05f);
    }

    /// <summary>
    /// Waits until the sweeping needle will stand over a zone worth <paramref name="halves"/> in
    /// both frames a tap takes to land (its press, then its release, which clicks), then taps the
    /// bonus button; returns the frames waited.
    /// </summary>
    public int TakeBonus(int halves)
    {
        Assert.True(Hud.NeedleSweeping, "the needle is not sweeping");
        for (int frame = 0; frame < 600; frame++)
        {
            double t = Hud.NeedleSeconds;
            bool lands = true;
            for (int k = 1; k <= 2; k++) lands &= BonusNeedle.HalvesAt(BonusNeedle.Position(t + k * HeadlessHost.DefaultFrame)) == halves;
            if (lands)
            {
                Tap(Parts.BonusCollect);
                Assert.Equal(halves, Hud.BonusHalves);
                return frame;
            }
            Host.Step();
        }
        throw new Xunit.Sdk.XunitException($"the needle never stood over x{halves / 2f} long enough");
    }

    /// <summary>Icons of a collect burst: copies of the look's icon placed straight under the controller.</summary>
    public List<Transform> BurstIcons()
        => Hud.Transform.Children.Where(c => !c.IsDestroyed && c.GameObject.ActiveSelf && c.GameObject.Name.EndsWith("Icon(Clone)", StringComparison.Ordinal)).ToList();

    public void Dispose() => Host.Dispose();
}
