namespace Engine.UI;

/// <summary>
/// A value between a minimum and a maximum, shown by a fill image whose fill amount follows the
/// value's position in the range. The value is always kept within the range.
/// </summary>
public sealed class Slider : Behaviour
{
    [SerializeField] private float _minValue;
    [SerializeField] private float _maxValue = 1f;
    [SerializeField] private float _value;
    [SerializeField] private bool _wholeNumbers;
    [SerializeField] private Image? _fill;

    /// <summary>Called with the new value whenever it changes.</summary>
    public UIEvent<float> OnValueChanged { get; } = new();

    public float MinValue
    {
        get => _minValue;
        set { _minValue = value; SetValue(_value, notify: true); }
    }

    public float MaxValue
    {
        get => _maxValue;
        set { _maxValue = value; SetValue(_value, notify: true); }
    }

    /// <summary>Round the value to whole numbers.</summary>
    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set { _wholeNumbers = value; SetValue(_value, notify: true); }
    }

    public float Value
    {
        get => _value;
        set => SetValue(value, notify: true);
    }

    /// <summary>The value's position in the range, 0..1 (0 when the range is empty).</summary>
    public float NormalizedValue
    {
        get => _maxValue > _minValue ? (_value - _minValue) / (_maxValue - _minValue) : 0f;
        set => Value = _minValue + (_maxValue - _minValue) * (float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f));
    }

    /// <summary>The image that shows the value; it is given a horizontal fill if it has none.</summary>
    public Image? Fill
    {
        get => _fill;
        set
        {
            _fill = value;
            if (value is not null && value.FillMethod == FillMethod.None) value.FillMethod = FillMethod.Horizontal;
            UpdateFill();
        }
    }

    /// <summary>Sets the value without calling <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float value) => SetValue(value, notify: false);

    protected internal override void OnEnable() => UpdateFill();

    private void SetValue(float value, bool notify)
    {
        float v = float.IsNaN(value) ? _minValue : value;
        if (_wholeNumbers) v = MathF.Round(v);
        // A range given backwards still holds the value between its ends.
        float lo = MathF.Min(_minValue, _maxValue), hi = MathF.Max(_minValue, _maxValue);
        v = MathF.Max(lo, MathF.Min(hi, v));
        bool changed = v != _value;
        _value = v;
        UpdateFill();
        if (changed && notify) OnValueChanged.Invoke(v, $"Value handler of slider '{Name}'");
    }

    private void UpdateFill()
    {
        if (_fill is not null && !_fill.IsDestroyed) _fill.FillAmount = NormalizedValue;
    }
}
