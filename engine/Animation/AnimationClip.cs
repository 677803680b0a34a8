namespace Engine.Animation;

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
