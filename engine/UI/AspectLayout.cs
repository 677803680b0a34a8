namespace Engine.UI;

/// <summary>
/// A second placement of a UI element for landscape screens (wider than tall). The element keeps
/// the placement it was built with on portrait screens; when the screen turns landscape the
/// layout puts it where <see cref="SetLandscape"/> said, and back again when it turns portrait.
/// Sizes stay in reference units, so nothing is stretched: only where the element sits changes.
/// </summary>
public sealed class AspectLayout : Behaviour
{
    [SerializeField] private Vector2 _anchor, _pivot, _position, _size;
    [SerializeField] private bool _hasLandscape;
    private Vector2 _pAnchorMin, _pAnchorMax, _pPivot, _pPosition, _pSize;
    private bool _captured;
    private int _shown = -1; // 0 portrait, 1 landscape

    /// <summary>Where the element goes on a landscape screen: anchored at one point of its parent, pivot and offset, of a size.</summary>
    public AspectLayout SetLandscape(Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        _anchor = anchor;
        _pivot = pivot;
        _position = position;
        _size = size;
        _hasLandscape = true;
        _shown = -1;
        Apply();
        return this;
    }

    /// <summary>True while the landscape placement is the one applied.</summary>
    public bool IsLandscape => _shown == 1;

    protected internal override void OnEnable() => Apply();

    // Before the frame's drawing and after any resize the host made between frames.
    protected internal override void LateUpdate() => Apply();

    /// <summary>Puts the element where the screen's shape asks; costs a compare when nothing changed.</summary>
    public void Apply()
    {
        if (!_hasLandscape || !World.HasCurrent) return;
        var world = World.Current;
        if (world.ScreenWidth <= 0 || world.ScreenHeight <= 0) return;
        int want = world.ScreenWidth > world.ScreenHeight ? 1 : 0;
        if (want == _shown) return;
        var rect = GetComponent<RectTransform>();
        if (rect is null) return;
        if (!_captured)
        {
            // The placement it was built with is the portrait one.
            (_pAnchorMin, _pAnchorMax, _pPivot, _pPosition, _pSize) = (rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.AnchoredPosition, rect.SizeDelta);
            _captured = true;
        }
        _shown = want;
        if (want == 1) rect.Place(_anchor, _anchor, _pivot, _position, _size);
        else rect.Place(_pAnchorMin, _pAnchorMax, _pPivot, _pPosition, _pSize);
    }
}
