using Engine;

namespace Antline;

/// <summary>Pops a label whenever its text changes: a quick swell and back, at most one at a time; a third as far with reduced motion.</summary>
public sealed class CountPop : Behaviour
{
    public TextMesh label = null!;

    public float popScale = 0.45f;

    public float popSeconds = 0.2f;

    /// <summary>The share of the swell kept with reduced motion.</summary>
    public const float SoftPop = 1f / 3f;

    private string? _last;
    private Vector3 _baseScale;
    private float _time = -1f;

    /// <summary>True while the label is popping.</summary>
    public bool Popping => _time >= 0f;

    protected override void Start()
    {
        _baseScale = Transform.LocalScale;
        _last = label.Text;
    }

    protected override void LateUpdate()
    {
        // The labels come from a table, so a changed count is a different string object.
        var text = label.Text;
        if (!ReferenceEquals(text, _last))
        {
            _last = text;
            _time = 0f;
        }
        if (_time < 0f) return;
        _time += Time.DeltaTime;
        float k = MathUtil.Clamp01(_time / popSeconds);
        if (k >= 1f)
        {
            Transform.LocalScale = _baseScale;
            _time = -1f;
            return;
        }
        float swell = GameSettings.On(GameSettings.ReducedMotion) ? popScale * SoftPop : popScale;
        Transform.LocalScale = _baseScale * (1f + swell * MathF.Sin(MathF.PI * k));
    }
}
