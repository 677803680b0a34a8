namespace Engine.Animation;

/// <summary>
/// The transforms a procedural clip poses, by the index of its path, with the rest pose each had
/// when the animator bound it. Setting a path that did not resolve does nothing.
/// </summary>
public readonly ref struct ClipTargets
{
    private readonly ReadOnlySpan<int> _map;
    private readonly Animator.BoundTarget[] _targets;

    internal ClipTargets(ReadOnlySpan<int> map, Animator.BoundTarget[] targets)
    {
        _map = map;
        _targets = targets;
    }

    public int Count => _map.Length;

    /// <summary>The transform at a path index, or null when the path names no child.</summary>
    public Transform? this[int index] => _targets[_map[index]].Transform;

    public Vector3 RestPosition(int index) => _targets[_map[index]].RestPosition;

    public Quaternion RestRotation(int index) => _targets[_map[index]].RestRotation;

    public Vector3 RestScale(int index) => _targets[_map[index]].RestScale;

    public void SetLocalPosition(int index, Vector3 value)
    {
        var t = this[index];
        if (t is not null) t.LocalPosition = value;
    }

    public void SetLocalRotation(int index, Quaternion value)
    {
        var t = this[index];
        if (t is not null) t.LocalRotation = value;
    }

    /// <summary>Sets a local rotation from Euler angles in degrees.</summary>
    public void SetLocalEuler(int index, Vector3 degrees) => SetLocalRotation(index, EulerMath.FromEuler(degrees));

    public void SetLocalScale(int index, Vector3 value)
    {
        var t = this[index];
        if (t is not null) t.LocalScale = value;
    }
}
