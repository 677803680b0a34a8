namespace Engine;

/// <summary>
/// Placement of a game object: local position, rotation and scale relative to its parent, with the
/// world placement derived (and cached) on demand. Euler angles are in degrees, applied z first,
/// then x, then y.
/// </summary>
public sealed class Transform : Component
{
    internal Transform? _parent;
    internal readonly List<Transform> _children = new(0);
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    private bool _dirty = true;
    private Matrix4x4 _localToWorld;
    private Quaternion _worldRotation;

    /// <summary>Bumped on every change of this transform or an ancestor; lets caches notice moves cheaply.</summary>
    public int Version { get; private set; }

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public IReadOnlyList<Transform> Children => _children;

    /// <summary>Makes room for <paramref name="count"/> children, so that parenting up to that many here later allocates nothing.</summary>
    public void EnsureChildCapacity(int count) => _children.EnsureCapacity(count);

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => EulerMath.ToEuler(_localRotation);
        set => LocalRotation = EulerMath.FromEuler(value);
    }

    public Vector3 Position
    {
        get
        {
            // A root's world position is its local one; no need to build the matrix for it.
            if (_parent is null) return _localPosition;
            Refresh();
            return new Vector3(_localToWorld.M41, _localToWorld.M42, _localToWorld.M43);
        }
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            if (_parent is null) return _localRotation;
            Refresh();
            return _worldRotation;
        }
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => EulerMath.ToEuler(Rotation);
        set => Rotation = EulerMath.FromEuler(value);
    }

    /// <summary>
    /// World scale along the object's own axes: how long each local axis is in the world, read from
    /// the world matrix, so a rotated child of a stretched parent is long where it looks long.
    /// Negative where the axis points against the world rotation's.
    /// </summary>
    public Vector3 LossyScale
    {
        get
        {
            if (_parent is null) return _localScale;
            Refresh();
            return ScaleAlong(_localToWorld, _worldRotation);
        }
    }

    private static Vector3 ScaleAlong(in Matrix4x4 m, Quaternion rotation) => new(
        SignedLength(Row(m, 0), Vector3.Transform(Vector3.UnitX, rotation)),
        SignedLength(Row(m, 1), Vector3.Transform(Vector3.UnitY, rotation)),
        SignedLength(Row(m, 2), Vector3.Transform(Vector3.UnitZ, rotation)));

    private static float SignedLength(Vector3 v, Vector3 along)
    {
        float length = v.Length();
        return Vector3.Dot(v, along) < 0f ? -length : length;
    }

    /// <summary>Row <paramref name="i"/> of a row-vector matrix: where local axis i lands, scale included.</summary>
    internal static Vector3 Row(in Matrix4x4 m, int i) => i switch
    {
        0 => new Vector3(m.M11, m.M12, m.M13),
        1 => new Vector3(m.M21, m.M22, m.M23),
        _ => new Vector3(m.M31, m.M32, m.M33),
    };

    public Matrix4x4 LocalToWorldMatrix { get { Refresh(); return _localToWorld; } }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    /// <summary>
    /// The local point at <paramref name="world"/>. Under a scale of zero along an axis (an object
    /// popping in from nothing) the matrix has no inverse: the collapsed axis then gets 0, the
    /// others their projection, so nothing turns into NaN.
    /// </summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        ref readonly var m = ref WorldMatrix();
        return SafeInverse(m, world - m.Translation);
    }

    private ref readonly Matrix4x4 WorldMatrix()
    {
        Refresh();
        return ref _localToWorld;
    }

    /// <summary>Solves v = x · M for x over the linear part of M, tolerating collapsed axes.</summary>
    private static Vector3 SafeInverse(in Matrix4x4 m, Vector3 v)
    {
        const float Collapsed = 1e-12f;
        Vector3 r0 = Row(m, 0), r1 = Row(m, 1), r2 = Row(m, 2);
        float l0 = r0.LengthSquared(), l1 = r1.LengthSquared(), l2 = r2.LengthSquared();
        if (l0 > Collapsed && l1 > Collapsed && l2 > Collapsed)
        {
            var linear = m;
            linear.Translation = Vector3.Zero;
            if (Matrix4x4.Invert(linear, out var inv))
            {
                var x = Vector3.TransformNormal(v, inv);
                if (float.IsFinite(x.X) && float.IsFinite(x.Y) && float.IsFinite(x.Z)) return x;
            }
        }
        return new Vector3(
            l0 > Collapsed ? Vector3.Dot(v, r0) / l0 : 0f,
            l1 > Collapsed ? Vector3.Dot(v, r1) / l1 : 0f,
            l2 > Collapsed ? Vector3.Dot(v, r2) / l2 : 0f);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void Translate(Vector3 delta, bool worldSpace = false)
        => Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler angles in degrees, about local axes unless asked for world axes.</summary>
    public void Rotate(Vector3 euler, bool worldSpace = false)
    {
        var q = EulerMath.FromEuler(euler);
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 up)
    {
        var dir = worldTarget - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = EulerMath.LookRotation(dir, up);
    }

    public int GetSiblingIndex() => _parent is null ? _gameObject._scene.RootIndexOf(_gameObject) : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent is null) return;
        _parent._children.Remove(this);
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a direct child by name, or a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t._children)
                if (c._gameObject.Name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, _parent)) return;
        if (parent is not null && parent.IsChildOf(this))
            throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{parent.Name}'.");

        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        if (worldPositionStays)
        {
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }

        if (_parent is not null) _parent._children.Remove(this);
        else _gameObject._scene.RemoveRoot(_gameObject);

        if (parent is not null)
        {
            AttachTo(parent);
        }
        else
        {
            _parent = null;
            _gameObject._scene.AddRoot(_gameObject);
        }
        MarkDirty();

        if (worldPositionStays)
        {
            Rotation = worldRot;
            Position = worldPos;
            LocalScale = _parent is null ? worldScale : SolveLocalScale(worldScale, worldRot);
        }
        var world = _gameObject.World;
        world.RefreshActivation(_gameObject);
        world.Physics.OnParentChanged(this);
    }

    /// <summary>
    /// The local scale that gives each of this object's axes its world length again under the new
    /// parent: the parent's stretch is measured along where each axis now points, not per world axis.
    /// </summary>
    private Vector3 SolveLocalScale(Vector3 worldScale, Quaternion worldRot)
    {
        ref readonly var parent = ref _parent!.WorldMatrix();
        var local = _localRotation;
        return new Vector3(
            SafeDiv(worldScale.X, Stretch(parent, Vector3.Transform(Vector3.UnitX, local), Vector3.Transform(Vector3.UnitX, worldRot))),
            SafeDiv(worldScale.Y, Stretch(parent, Vector3.Transform(Vector3.UnitY, local), Vector3.Transform(Vector3.UnitY, worldRot))),
            SafeDiv(worldScale.Z, Stretch(parent, Vector3.Transform(Vector3.UnitZ, local), Vector3.Transform(Vector3.UnitZ, worldRot))));
    }

    private static float Stretch(in Matrix4x4 parent, Vector3 axisInParent, Vector3 worldAxis)
        => SignedLength(Vector3.TransformNormal(axisInParent, parent), worldAxis);

    // A parent collapsed along the axis cannot be divided out; keep the world value so the object comes back as it was when the parent grows.
    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-6f ? a : a / b;

    internal void AttachTo(Transform parent)
    {
        _parent = parent;
        parent._children.Add(this);
        if (!ReferenceEquals(_gameObject._scene, parent._gameObject._scene))
            SetSceneRecursive(parent._gameObject._scene);
    }

    /// <summary>Puts a detached copy in its place: under <paramref name="parent"/>, or among the roots of <paramref name="scene"/>.</summary>
    internal void AttachCopy(Transform? parent, Scene scene)
    {
        if (parent is not null) AttachTo(parent);
        else
        {
            if (!ReferenceEquals(_gameObject._scene, scene)) SetSceneRecursive(scene);
            scene.AddRoot(_gameObject);
        }
        _dirty = false; // so that marking reaches the whole copied subtree
        MarkDirty();
    }

    internal void SetSceneRecursive(Scene scene)
    {
        _gameObject._scene = scene;
        foreach (var c in _children) c.SetSceneRecursive(scene);
    }

    internal void DetachForDestroy()
    {
        if (_parent is not null) _parent._children.Remove(this);
        else _gameObject._scene.RemoveRoot(_gameObject);
        _parent = null;
    }

    private void MarkDirty()
    {
        Version++;
        if (_dirty) return;
        _dirty = true;
        var children = _children;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        var local = LocalMatrix();
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * _parent.LocalToWorldMatrix;
            _worldRotation = Quaternion.Normalize(_parent._worldRotation * _localRotation);
        }
        _dirty = false;
    }

    private Matrix4x4 LocalMatrix()
    {
        // Scale then rotate: the rows of the rotation matrix scaled by the axes, without a full product.
        var local = Matrix4x4.CreateFromQuaternion(_localRotation);
        var s = _localScale;
        local.M11 *= s.X; local.M12 *= s.X; local.M13 *= s.X;
        local.M21 *= s.Y; local.M22 *= s.Y; local.M23 *= s.Y;
        local.M31 *= s.Z; local.M32 *= s.Z; local.M33 *= s.Z;
        local.M41 = _localPosition.X;
        local.M42 = _localPosition.Y;
        local.M43 = _localPosition.Z;
        return local;
    }

    /// <summary>
    /// The world matrix without caching it on a root: a root that moves every step and is only
    /// read this way stays marked, so moving it again need not walk its children.
    /// </summary>
    internal Matrix4x4 PeekLocalToWorld()
    {
        if (!_dirty) return _localToWorld;
        if (_parent is null) return LocalMatrix();
        Refresh();
        return _localToWorld;
    }

    internal void CopyPlacementFrom(Transform source)
    {
        _localPosition = source._localPosition;
        _localRotation = source._localRotation;
        _localScale = source._localScale;
        MarkDirty();
    }
}
