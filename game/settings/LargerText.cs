using Engine;

namespace Antline;

/// <summary>
/// The larger-text setting for the labels under one object: each grows by
/// <see cref="SettingsScreen.LargeTextFactor"/> at once when the setting is on. A label that
/// grows also breaks its lines and shrinks to fit its rectangle, so larger text never runs off a
/// button or a card; labels that wrapped already keep doing so.
/// </summary>
public sealed class LargerText : Behaviour
{
    private readonly List<(Text Text, float Size, bool Wrap)> _texts = new();
    private bool _captured;
    private int _applied = -1;

    protected override void OnEnable()
    {
        if (!_captured)
        {
            _captured = true;
            foreach (var t in GetComponentsInChildren<Text>(includeInactive: true)) _texts.Add((t, t.FontSize, t.WordWrap));
        }
        GameSettings.Changed += Apply;
        Apply();
    }

    protected override void OnDisable() => GameSettings.Changed -= Apply;

    /// <summary>Sizes the labels for the setting; a label given its words later (a hint, a cause line) keeps its size through that.</summary>
    public void Apply()
    {
        int large = GameSettings.On(GameSettings.LargeText) ? 1 : 0;
        if (large == _applied) return;
        _applied = large;
        foreach (var (text, size, wrap) in _texts)
        {
            if (text.IsDestroyed) continue;
            text.FontSize = large == 1 ? size * SettingsScreen.LargeTextFactor : size;
            text.WordWrap = wrap || large == 1;
        }
    }
}
