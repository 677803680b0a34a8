namespace Engine.Animation;

/// <summary>One keyframe curve, stored ready for sampling: rotations as quaternions.</summary>
internal sealed class ClipCurve
{
    private readonly float[] _times;
    private readonly Vector3[] _vectors;
    private readonly Quaternion[] _rotations;

    public ClipCurve(string path, ClipProperty property, Keyframe[] keys, CurveMode mode, CurveInterpolation interpolation)
    {
        Path = path;
        Property = property;
        Mode = mode;
        Interpolation = interpolation;
        var sorted = keys.OrderBy(k => k.Time).ToArray();
        _times = sorted.Select(k => k.Time).ToArray();
        if (property == ClipProperty.LocalRotation)
        {
            _vectors = Array.Empty<Vector3>();
            _rotations = sorted.Select(k => EulerMath.FromEuler(k.Value)).ToArray();
        }
        else
        {
            _vectors = sorted.Select(k => k.Value).ToArray();
            _rotations = Array.Empty<Quaternion>();
        }
    }

    public string Path { get; }
    public ClipProperty Property { get; }
    public CurveMode Mode { get; }
    public CurveInterpolation Interpolation { get; }

    /// <summary>The key segment around <paramref name="t"/> and the blend within it.</summary>
    private void Locate(float t, out int a, out int b, out float u)
    {
        var times = _times;
        int last = times.Length - 1;
        if (t <= times[0]) { a = b = 0; u = 0f; return; }
        if (t >= times[last]) { a = b = last; u = 0f; return; }
        int i = 1;
        while (times[i] < t) i++;
        a = i - 1;
        b = i;
        float span = times[b] - times[a];
        u = span > 0f ? (t - times[a]) / span : 1f;
        u = Interpolation switch
        {
            CurveInterpolation.Smooth => u * u * (3f - 2f * u),
            CurveInterpolation.Step => 0f,
            _ => u,
        };
    }

    public Vector3 SampleVector(float t)
    {
        Locate(t, out int a, out int b, out float u);
        return a == b ? _vectors[a] : Vector3.Lerp(_vectors[a], _vectors[b], u);
    }

    public Quaternion SampleRotation(float t)
    {
        Locate(t, out int a, out int b, out float u);
        if (a == b) return _rotations[a];
        // Blend along the short way and leave the length alone: the transform normalises what it is given,
        // and this costs a fraction of a normalised blend for the thousands of curves played each frame.
        var p = _rotations[a];
        var q = _rotations[b];
        float v = 1f - u;
        float w = p.X * q.X + p.Y * q.Y + p.Z * q.Z + p.W * q.W < 0f ? -u : u;
        return new Quaternion(p.X * v + q.X * w, p.Y * v + q.Y * w, p.Z * v + q.Z * w, p.W * v + q.W * w);
    }
}
