namespace Engine;

/// <summary>World shapes and bounds of the volumes whose transforms or parameters changed.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Recomputes the world shape of every volume whose transform changed; optionally lists the volumes with bodies.</summary>
    private void SyncShapes(bool collectLists)
    {
        var state = _state;
        var bounds = _bounds;
        var shapes = _shapes;
        int n = _slotCount;
        int dynamicCount = 0;
        for (int slot = 0; slot < n; slot++)
        {
            if (slot + CacheHint.Distance < n) CacheHint.Prefetch(state[slot + CacheHint.Distance].Transform);
            ref var s = ref state[slot];
            if (s.Collider is null || s.Dead) continue;
            ref var bd = ref bounds[slot];
            var t = s.Transform;
            int version = t.Version;
            if (version != s.Version)
            {
                bool live = bd.Live;
                ComputeShape(ref s, ref shapes[slot], ref bd, t);
                s.Version = version;
                // A spinning coin or a pulsing prop moves its transform, not its volume: no new grid.
                // (A turn can wobble the bounds by a rounding error against those the grid was built with; that moves nothing.)
                if (s.Body is null && (bd.Live != live || Moved(bd.Min, s.GridMin) || Moved(bd.Max, s.GridMax))) _staticDirty = true;
            }
            if (collectLists && s.Body is not null && bd.Live) _dynamicSlots[dynamicCount++] = slot;
        }
        if (collectLists) _dynamicCount = dynamicCount;
    }

    private static void ComputeShape(ref ColliderState s, ref WorldShape w, ref ColliderBounds b, Transform t)
    {
        // Built on the world matrix: its rows are where the local axes land, with every ancestor's stretch.
        // A root's matrix is its own placement, read without building it (most moving volumes are roots).
        bool root = t.Parent is null;
        Matrix4x4 m = root ? default : t.LocalToWorldMatrix;
        Vector3 scale;
        if (root)
        {
            scale = Vector3.Abs(t.LocalScale);
            w.Center = s.LocalCenter == Vector3.Zero ? t.LocalPosition : RootOffset(ref s, t) + t.LocalPosition;
        }
        else
        {
            scale = new Vector3(Transform.Row(m, 0).Length(), Transform.Row(m, 1).Length(), Transform.Row(m, 2).Length());
            w.Center = s.LocalCenter == Vector3.Zero ? m.Translation : Vector3.Transform(s.LocalCenter, m);
        }
        Vector3 extent;
        if (w.Kind == ColliderShape.Sphere)
        {
            float r = s.LocalRadius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
            w.Radius = r;
            extent = new Vector3(r);
        }
        else
        {
            var half = Vector3.Abs(s.LocalSize) * 0.5f * scale;
            var q = root ? t.LocalRotation : t.Rotation;
            w.Half = half;
            w.AxisX = Axis(root, m, 0, scale.X, Vector3.Transform(Vector3.UnitX, q));
            w.AxisY = Axis(root, m, 1, scale.Y, Vector3.Transform(Vector3.UnitY, q));
            w.AxisZ = Axis(root, m, 2, scale.Z, Vector3.Transform(Vector3.UnitZ, q));
            extent = Vector3.Abs(w.AxisX) * half.X + Vector3.Abs(w.AxisY) * half.Y + Vector3.Abs(w.AxisZ) * half.Z;
        }
        b.Min = w.Center - extent;
        b.Max = w.Center + extent;
        b.Live = float.IsFinite(b.Min.X) && float.IsFinite(b.Min.Y) && float.IsFinite(b.Min.Z)
            && float.IsFinite(b.Max.X) && float.IsFinite(b.Max.Y) && float.IsFinite(b.Max.Z);
    }

    /// <summary>
    /// The root's turn and stretch applied to the volume's offset, kept while they and the offset stay
    /// as they were: a root that only slides (an ant running) builds no matrix. Adding the position
    /// last is the very sum the whole matrix makes, so the centre is the same to the last bit.
    /// </summary>
    private static Vector3 RootOffset(ref ColliderState s, Transform t)
    {
        var rotation = t.LocalRotation;
        var scale = t.LocalScale;
        if (!s.HasRootOffset || rotation != s.OffsetRotation || scale != s.OffsetScale || s.LocalCenter != s.OffsetCenter)
        {
            s.RootOffset = Vector3.TransformNormal(s.LocalCenter, t.PeekLocalToWorld());
            s.OffsetRotation = rotation;
            s.OffsetScale = scale;
            s.OffsetCenter = s.LocalCenter;
            s.HasRootOffset = true;
        }
        return s.RootOffset;
    }

    private const float StaticSlack = 1e-4f;

    private static bool Moved(Vector3 a, Vector3 b)
        => MathF.Abs(a.X - b.X) > StaticSlack || MathF.Abs(a.Y - b.Y) > StaticSlack || MathF.Abs(a.Z - b.Z) > StaticSlack;

    /// <summary>A box axis in the world: the matrix row made unit length, or the rotation's axis for a root or a collapsed row.</summary>
    private static Vector3 Axis(bool root, in Matrix4x4 m, int i, float length, Vector3 rotated)
        => root || length <= 1e-12f ? rotated : Transform.Row(m, i) / length;
}
