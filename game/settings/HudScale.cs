using Engine;

namespace Antline;

/// <summary>
/// The HUD's scale setting: the pieces on the screen's corners and edges (the gold total, the
/// pause button, the level bar with its badges, the hint band, the start words) grow or shrink at
/// once when the setting changes. Each grows toward its own corner or edge: a corner piece moves
/// into its corner, keeping its inner edges where they were; an edge piece scales about its pivot,
/// which sits on its edge. Where a piece would leave the screen or reach a piece placed before it,
/// it grows only as far as its room allows. The middle of the screen keeps its designed size: it
/// is the track's.
/// </summary>
public sealed class HudScale : Behaviour
{
    /// <summary>Pieces that scale about their pivot (on the edge or corner they are anchored to).</summary>
    public List<RectTransform> pieces = new();

    /// <summary>Pieces that grow toward their top-left corner, and where they stand at 100 %.</summary>
    public List<RectTransform> cornerPieces = new();

    /// <summary>Elements that keep their size and that no piece grows onto (the start screen's level title).</summary>
    public List<RectTransform> keepClear = new();

    /// <summary>The nearest a piece comes to the screen's edges, reference units.</summary>
    public const float EdgeMargin = 16f;

    private readonly List<Vector2> _cornerAt = new();
    private readonly List<Rect> _placed = new();
    private int _appliedScale = -1, _appliedWidth = -1, _appliedHeight = -1;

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

    // A resize can move the pieces (the landscape placements) and change their room.
    protected override void LateUpdate()
    {
        if (World.ScreenWidth != _appliedWidth || World.ScreenHeight != _appliedHeight) Apply();
    }

    private void Apply()
    {
        int setting = GameSettings.Get(GameSettings.UiScale);
        if (setting == _appliedScale && World.ScreenWidth == _appliedWidth && World.ScreenHeight == _appliedHeight) return;
        _appliedScale = setting;
        _appliedWidth = World.ScreenWidth;
        _appliedHeight = World.ScreenHeight;
        float k = setting / 100f;
        _placed.Clear();
        foreach (var c in keepClear)
        {
            if (c == null) continue;
            // Placed for the screen's shape first: the title moves to a corner on a landscape screen.
            c.GetComponent<AspectLayout>()?.Apply();
            _placed.Add(c.ScreenRect);
        }
        var canvas = GetComponentInParent<Canvas>();
        float margin = EdgeMargin * (canvas?.ScaleFactor ?? 1f);
        var screen = new Rect(margin, margin, World.ScreenWidth - 2f * margin, World.ScreenHeight - 2f * margin);
        for (int i = 0; i < cornerPieces.Count; i++)
        {
            var p = cornerPieces[i];
            if (p == null) continue;
            // Top-left anchored: x counts in from the left edge, y down from the top.
            var at = _cornerAt[i];
            var grow = p.SizeDelta * (k - 1f);
            var wanted = new Vector2(MathF.Max(EdgeMargin, at.X - grow.X), MathF.Min(-EdgeMargin, at.Y + grow.Y));
            if (p.AnchoredPosition != wanted) p.AnchoredPosition = wanted;
            Fit(p, k, screen);
        }
        foreach (var p in pieces)
            if (p != null) Fit(p, k, screen);
    }

    // The largest scale up to k that keeps the piece on the screen and off the pieces placed before it.
    private void Fit(RectTransform piece, float k, Rect screen)
    {
        piece.GetComponent<AspectLayout>()?.Apply();
        SetScale(piece, 1f);
        var bounds = Bounds(piece);
        var pivot = piece.ScreenPosition;
        float floor = MathF.Min(1f, k);
        float s = MathF.Min(k, MathF.Max(floor, MathF.Min(
            MathF.Min(Room(pivot.X, bounds.X, screen.X), Room(pivot.X, bounds.Max.X, screen.Max.X)),
            MathF.Min(Room(pivot.Y, bounds.Y, screen.Y), Room(pivot.Y, bounds.Max.Y, screen.Max.Y)))));
        // Beside another piece: step down until it is clear, never below the designed size.
        while (s > floor && Collides(Scaled(bounds, pivot, s))) s = MathF.Max(floor, s - 0.01f);
        SetScale(piece, s);
        _placed.Add(Scaled(bounds, pivot, s));
    }

    private static float Room(float pivot, float edge, float limit)
    {
        float reach = edge - pivot;
        if (MathF.Abs(reach) < 0.001f) return float.MaxValue;
        float allowed = (limit - pivot) / reach;
        return allowed <= 0f ? 0f : allowed;
    }

    private static Rect Scaled(Rect r, Vector2 pivot, float s)
        => Rect.MinMax(pivot + (r.Min - pivot) * s, pivot + (r.Max - pivot) * s);

    private bool Collides(Rect r)
    {
        foreach (var other in _placed)
            if (r.Overlaps(other)) return true;
        return false;
    }

    private static Rect Bounds(RectTransform piece)
    {
        var b = piece.ScreenRect;
        foreach (var child in piece.GetComponentsInChildren<RectTransform>(includeInactive: true))
        {
            var r = child.ScreenRect;
            b = Rect.MinMax(Vector2.Min(b.Min, r.Min), Vector2.Max(b.Max, r.Max));
        }
        return b;
    }

    private static void SetScale(RectTransform p, float s)
    {
        var scale = new Vector3(s, s, 1f);
        if (p.Transform.LocalScale != scale) p.Transform.LocalScale = scale;
    }
}
