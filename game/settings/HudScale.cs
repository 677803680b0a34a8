using Engine;

namespace Antline;

/// <summary>
/// The HUD's scale setting: the corner pieces (the gold total, the level bar, the pause button)
/// grow or shrink from the corner or edge they are anchored to, at once when the setting changes.
/// The centre of the screen keeps its designed size: it is the track's.
/// </summary>
public sealed class HudScale : Behaviour
{
    public List<RectTransform> pieces = new();

    protected override void OnEnable()
    {
        GameSettings.Changed += Apply;
        Apply();
    }

    protected override void OnDisable() => GameSettings.Changed -= Apply;

    private void Apply()
    {
        float k = GameSettings.Get(GameSettings.UiScale) / 100f;
        foreach (var p in pieces)
            if (p != null && p.Transform.LocalScale.X != k) p.Transform.LocalScale = new Vector3(k, k, 1f);
    }
}
