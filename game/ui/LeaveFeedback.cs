using Engine;

namespace Antline;

/// <summary>
/// The sign that Next or Try Again was taken: the end screen dims under a "LOADING" label for the
/// second the next level takes to come up, instead of standing still as if nothing happened.
/// </summary>
public sealed class LeaveFeedback : Behaviour
{
    public EndScreenController hud = null!;
    public GameObject veil = null!;

    public bool Showing => veil.ActiveSelf;

    protected override void OnEnable() => EndScreenController.LevelLeft += OnLeft;

    protected override void OnDisable() => EndScreenController.LevelLeft -= OnLeft;

    private void OnLeft(EndScreenController left)
    {
        if (left == hud) veil.SetActive(true);
    }

    /// <summary>Builds the veil over the end panel (drawn last, so above its buttons).</summary>
    public static LeaveFeedback Build(EndScreenController hud, Transform panel)
    {
        var veil = HudBuilder.Panel("Leaving Veil", panel, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Color(1f, 1f, 1f, 0.45f), 0f);
        veil.RectTransform.Stretch();
        veil.RaycastTarget = true;
        // In the card's gap between the collect buttons and Next (under Try Again after a loss),
        // so it never sits where a button was.
        var pill = HudBuilder.Panel("Leaving Pill", veil.Transform, new Vector2(0.5f, 0.5f), new Vector2(0f, -440f), new Vector2(560f, 140f), HudBuilder.Ink.WithAlpha(0.85f), 70f);
        HudBuilder.Label("Leaving Label", pill.Transform, "LOADING...", 64f, HudBuilder.White).RectTransform.Stretch();
        veil.GameObject.SetActive(false);
        var feedback = panel.GameObject.AddComponent<LeaveFeedback>();
        feedback.hud = hud;
        feedback.veil = veil.GameObject;
        return feedback;
    }
}
