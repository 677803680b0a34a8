using Engine;

namespace Bench;

/// <summary>The baseline the tween and wait benchmarks stand beside: easing N plain floats in one loop.</summary>
public sealed class PlainFloatEasing
{
    private readonly float[] _start, _end, _values;
    private float _t;

    public PlainFloatEasing(int n, Func<int, float> start, Func<int, float> end)
    {
        _start = new float[n];
        _end = new float[n];
        _values = new float[n];
        for (int i = 0; i < n; i++)
        {
            _start[i] = start(i);
            _end[i] = end(i);
        }
    }

    /// <summary>One frame: every value moves to its eased point between start and end.</summary>
    public float Step()
    {
        _t += 1f / 60f;
        if (_t > 1f) _t -= 1f;
        float e = Easing.Evaluate(Ease.OutQuad, _t);
        var start = _start;
        var end = _end;
        var values = _values;
        for (int i = 0; i < values.Length; i++) values[i] = start[i] + (end[i] - start[i]) * e;
        return values[^1];
    }
}
