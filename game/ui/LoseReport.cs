using Engine;
using Velmora;

namespace Antline;

/// <summary>
/// What a lost level tells the player on the end screen: how far the crowd got (the level bar's
/// value when the leader died, as a share of the way and as a bar) and how many ants the hazards
/// took. It sits in the end panel and fills itself when the panel comes up after a loss; after a
/// win it stays hidden.
/// </summary>
public sealed class LoseReport : Behaviour
{
    public EndScreenController hud = null!;
    public GameObject content = null!;
    public Text distanceText = null!;
    public Image distanceBar = null!;
    public Text lostText = null!;

    /// <summary>Optional: what killed the leader ("Cut by a knife").</summary>
    public Text? causeText;

    /// <summary>The share of the way shown, 0..1.</summary>
    public float Distance { get; private set; }

    /// <summary>The ants lost shown.</summary>
    public int AntsLost { get; private set; }

    protected override void OnEnable()
    {
        bool lost = Game.LevelData.Result == GameResult.Lose;
        content.SetActive(lost);
        if (!lost) return;
        Distance = MathUtil.Clamp01(hud.levelBar.FillAmount);
        var hub = GameEngine.Instance;
        AntsLost = hub is not null && hub != null ? hub.AntsLost : 0;
        int percent = (int)MathF.Floor(Distance * 100f);
        distanceText.Value = $"YOU GOT {percent}% OF THE WAY";
        distanceBar.FillAmount = Distance;
        lostText.Value = AntsLost == 1 ? "1 ANT LOST" : $"{AntsLost} ANTS LOST";
        if (causeText is not null)
        {
            var killer = PlayerController.Instance is { IsDestroyed: false } leader ? leader.KilledBy : null;
            Cause = killer is { } kind ? CauseOf(kind) : "";
            causeText.Value = Cause;
            causeText.GameObject.SetActive(Cause.Length > 0);
        }
    }

    /// <summary>The cause shown, or empty.</summary>
    public string Cause { get; private set; } = "";

    /// <summary>How the leader died, said the way a player would.</summary>
    public static string CauseOf(ObstacleTypeEnum kind) => kind switch
    {
        ObstacleTypeEnum.Knife => "Cut by a knife",
        ObstacleTypeEnum.Spray => "Sprayed",
        ObstacleTypeEnum.Hand => "Squashed by a hand",
        ObstacleTypeEnum.FlySwatter => "Swatted",
        _ => "",
    };

    /// <summary>Builds the report into the end panel, in the card's free space above the lose button.</summary>
    public static LoseReport Build(EndScreenController hud, Transform panel)
    {
        var holder = RectTransform.Create("Lose Report", panel).Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 175f), new Vector2(760f, 280f));
        var report = holder.GameObject.AddComponent<LoseReport>();
        var content = RectTransform.Create("Lose Report Content", holder.Transform).Stretch();
        report.content = content.GameObject;
        report.hud = hud;
        report.distanceText = HudBuilder.Label("Lose Distance", content.Transform, "YOU GOT 0% OF THE WAY", 52f, HudBuilder.Ink);
        report.distanceText.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(760f, 70f));
        var back = HudBuilder.Panel("Lose Distance Bar Back", content.Transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 0f), new Vector2(620f, 48f), HudBuilder.Shade, 24f);
        report.distanceBar = HudBuilder.Panel("Lose Distance Bar", back.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, HudBuilder.Berry, 24f);
        report.distanceBar.RectTransform.Stretch(6f);
        report.distanceBar.FillMethod = FillMethod.Horizontal;
        report.lostText = HudBuilder.Label("Ants Lost", content.Transform, "0 ANTS LOST", 52f, HudBuilder.Berry);
        report.lostText.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(760f, 70f));
        // Under the report, above the button: the last thing read before trying again.
        report.causeText = HudBuilder.Label("Lose Cause", content.Transform, "", 60f, HudBuilder.Ink);
        report.causeText.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, -140f), new Vector2(760f, 80f));
        report.causeText.GameObject.SetActive(false);
        content.GameObject.SetActive(false);
        return report;
    }
}
