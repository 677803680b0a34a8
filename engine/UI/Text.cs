using Engine.UI;

namespace Engine.UI;

/// <summary>Where text sits inside its rectangle.</summary>
public enum TextAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// A text label. <see cref="Value"/> may carry colour markup (see <see cref="RichText"/>); the
/// renderer draws <see cref="Runs"/>. Labels do not catch the pointer unless
/// <see cref="Graphic.RaycastTarget"/> is set, so a label over a button never swallows its taps.
/// </summary>
public sealed class Text : Graphic
{
    [SerializeField] private string _value = "";
    [SerializeField] private float _fontSize = 48f;
    [SerializeField] private TextAlignment _alignment = TextAlignment.MiddleCenter;
    [SerializeField] private bool _richText = true;
    [SerializeField] private bool _wordWrap;

    // Room for a label's usual runs from the start: a label first shown mid-play grows nothing.
    private readonly List<TextRun> _runs = new(4);
    private string? _parsedValue;
    private Color _parsedColor;
    private bool _parsedRich;
    private string? _plain;

    public Text() => RaycastTarget = false;

    /// <summary>The text as written, markup included.</summary>
    public string Value
    {
        get => _value;
        set => _value = value ?? "";
    }

    /// <summary>Font size in reference units (the height of a line).</summary>
    public float FontSize
    {
        get => _fontSize;
        set => _fontSize = float.IsNaN(value) || value < 0f ? 0f : value;
    }

    /// <summary>Font size in screen pixels, after the canvas and any scaling of the element.</summary>
    public float ScreenFontSize => _fontSize * RectTransform.ScreenScale.Y;

    public TextAlignment Alignment
    {
        get => _alignment;
        set => _alignment = value;
    }

    /// <summary>
    /// Whether the renderer breaks lines between words to keep them inside the rectangle, and
    /// draws the text smaller when even the wrapped lines would not fit its height.
    /// </summary>
    public bool WordWrap
    {
        get => _wordWrap;
        set => _wordWrap = value;
    }

    /// <summary>Whether colour markup is read (otherwise it is shown as written).</summary>
    public bool RichText
    {
        get => _richText;
        set => _richText = value;
    }

    /// <summary>The text split into runs of one colour; parsed again only when the text or colour changes.</summary>
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            Reparse();
            return _runs;
        }
    }

    /// <summary>The text as shown, without markup.</summary>
    public string PlainText
    {
        get
        {
            Reparse();
            if (_plain is null)
            {
                _plain = _runs.Count switch
                {
                    0 => "",
                    1 => _runs[0].Text,
                    _ => string.Concat(_runs.Select(r => r.Text)),
                };
            }
            return _plain;
        }
    }

    private void Reparse()
    {
        if (ReferenceEquals(_parsedValue, _value) && _parsedColor == Color && _parsedRich == _richText) return;
        _parsedValue = _value;
        _parsedColor = Color;
        _parsedRich = _richText;
        _plain = null;
        _runs.Clear();
        if (_richText) Engine.UI.RichText.Parse(_value, Color, _runs);
        else if (_value.Length > 0) _runs.Add(new TextRun(_value, Color));
    }

    public override string ToString() => $"{Name} (Text \"{_value}\")";
}
