using Engine;

namespace Antline;

/// <summary>
/// The HUD's scale setting: the corner pieces (the gold total in the top right, the pause button
/// in the top left) grow or shrink at once when the setting changes. The pause button grows
/// toward its corner, its inner edges where they were, so a bigger one never reaches the level
/// bar beside or under it; the gold total grows from its corner along the top edge. The middle of
/// the screen keeps its designed size: it is the track's.
/// </summary>
public sealed class HudScale : Behaviour
{
    /// <summary>Pieces that scale from the corner their pivot sits on.</summary>
    public List<RectTransform> pieces = new();

    /// <summary>Pieces that grow toward their corner, and where they stand at 100 %.</summary>
    public List<RectTransform> cornerPieces = new();

    /// <summary>The nearest a corner piece comes to the screen's edges, reference units.</summary>
    public const float EdgeMargin = 16f;

    private readonly List<Vector2> _cornerAt = new();

    protected override void OnEnable()
    {
        if (_cornerAt.Count != cornerPieces.Count)
        {
            _cornerAt.Clear();
            foreach (var p in cornerPieces) _cornerAt.Add(p.AnchoredPosition);
        }
        GameSettings.Changed += Apply;
        Apply();
    }

    protected override void OnDisable() => GameSettings.Changed -= Apply;

    private void Apply()
    {
        float k = GameSettings.Get(GameSettings.UiScale) / 100f;
        var scale = new Vector3(k, k, 1f);
        foreach (var p in pieces)
            if (p != null && p.Transform.LocalScale != scale) p.Transform.LocalScale = scale;
        for (int i = 0; i < cornerPieces.Count; i++)
        {
            var p = cornerPieces[i];
            if (p == null) continue;
            if (p.Transform.LocalScale != scale) p.Transform.LocalScale = scale;
            // Top-left anchored: x counts in from the left edge, y down from the top.
            var at = _cornerAt[i];
            var grow = p.SizeDelta * (k - 1f);
            var wanted = new Vector2(MathF.Max(EdgeMargin, at.X - grow.X), MathF.Min(-EdgeMargin, at.Y + grow.Y));
            if (p.AnchoredPosition != wanted) p.AnchoredPosition = wanted;
        }
    }
}
