namespace Engine;

/// <summary>Which local value of a transform a curve drives.</summary>
public enum ClipProperty { LocalPosition, LocalRotation, LocalScale }

/// <summary>Whether a curve's values replace the rest pose or are applied on top of it.</summary>
public enum CurveMode
{
    /// <summary>The value is the local position, rotation (Euler degrees) or scale.</summary>
    Absolute,
    /// <summary>Position adds to the rest position, rotation follows the rest rotation, scale multiplies the rest scale.</summary>
    Relative,
}

public enum CurveInterpolation { Linear, Smooth, Step }

/// <summary>A value at a time, in seconds from the clip's start. Rotations are Euler angles in degrees.</summary>
public readonly record struct Keyframe(float Time, Vector3 Value);

/// <summary>
/// Poses a procedural clip: <paramref name="time"/> is the clip time in seconds (already looped or
/// clamped), <paramref name="targets"/> the clip's paths resolved on the animated object.
/// </summary>
public delegate void ClipFunction(float time, ClipTargets targets);

/// <summary>
/// An animation that poses named child transforms as a function of time: keyframe curves of local
/// position, rotation and scale, and optionally a function for anything procedural. Paths are
/// child names separated by '/', relative to the animator's object ("" is the object itself).
/// One clip is shared by every animator that plays it; each animator resolves the paths once.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<ClipCurve> _curves = new();
    private string[] _functionPaths = Array.Empty<string>();
    private bool _frozen;

    public AnimationClip(string name, float length, bool loop = true)
    {
        if (!(length >= 0f) || float.IsInfinity(length)) throw new ArgumentOutOfRangeException(nameof(length), length, "A clip's length is 0 or more seconds.");
        Name = name ?? "";
        Length = length;
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>Seconds; a looping clip starts over after it, a non-looping one holds its last pose.</summary>
    public float Length { get; }

    public bool Loop { get; }

    internal IReadOnlyList<ClipCurve> Curves => _curves;

    internal string[] FunctionPaths => _functionPaths;

    internal ClipFunction? Function { get; private set; }

    /// <summary>Adds a curve; keys are sorted by time. Rotation keys are Euler angles in degrees.</summary>
    public AnimationClip AddCurve(string path, ClipProperty property, Keyframe[] keys,
        CurveMode mode = CurveMode.Absolute, CurveInterpolation interpolation = CurveInterpolation.Linear)
    {
        ThrowIfFrozen();
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0) throw new ArgumentException($"Curve for '{path}' in clip '{Name}' has no keys.", nameof(keys));
        foreach (var k in keys)
            if (!float.IsFinite(k.Time)) throw new ArgumentException($"Curve for '{path}' in clip '{Name}' has a key at time {k.Time}.", nameof(keys));
        _curves.Add(new ClipCurve(path, property, keys, mode, interpolation));
        return this;
    }

    /// <summary>Sets the procedural part: <paramref name="fn"/> poses <paramref name="paths"/> each frame, after the curves.</summary>
    public AnimationClip SetFunction(string[] paths, ClipFunction fn)
    {
        ThrowIfFrozen();
        ArgumentNullException.ThrowIfNull(paths);
        ArgumentNullException.ThrowIfNull(fn);
        _functionPaths = (string[])paths.Clone();
        Function = fn;
        return this;
    }

    /// <summary>A clip made only of a function.</summary>
    public static AnimationClip Procedural(string name, float length, bool loop, string[] paths, ClipFunction fn)
        => new AnimationClip(name, length, loop).SetFunction(paths, fn);

    /// <summary>Clip time for a state time: wrapped for looping clips, held at the ends otherwise.</summary>
    public float ClipTime(float stateTime)
    {
        if (Length <= 0f) return 0f;
        if (Loop)
        {
            float t = stateTime % Length;
            return t < 0f ? t + Length : t;
        }
        return Math.Clamp(stateTime, 0f, Length);
    }

    /// <summary>A clip in use by an animator no longer changes: the animators' bindings depend on it.</summary>
    internal void Freeze() => _frozen = true;

    private void ThrowIfFrozen()
    {
        if (_frozen) throw new InvalidOperationException($"Clip '{Name}' is already in use by an animator controller; build a new clip instead.");
    }

    public override string ToString() => $"AnimationClip '{Name}' ({Length}s{(Loop ? ", loop" : "")})";
}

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
