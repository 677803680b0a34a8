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
            ref var s = ref state[slot];
            if (s.Collider is null || s.Dead) continue;
            ref var bd = ref bounds[slot];
            var t = s.Transform;
            int version = t.Version;
            if (version != s.Version)
            {
                bool live = bd.Live;
                ComputeShape(in s, ref shapes[slot], ref bd, t);
                s.Version = version;
                // A spinning coin or a pulsing prop moves its transform, not its volume: no new grid.
                // (A turn can wobble the bounds by a rounding error against those the grid was built with; that moves nothing.)
                if (s.Body is null && (bd.Live != live || Moved(bd.Min, s.GridMin) || Moved(bd.Max, s.GridMax))) _staticDirty = true;
            }
            int layer = s.Object.Layer;
            if (layer != bd.Layer)
            {
                bd.Layer = layer;
                if (s.Body is null) _staticDirty = true;
            }
            if (collectLists && s.Body is not null && bd.Live) _dynamicSlots[dynamicCount++] = slot;
        }
        if (collectLists) _dynamicCount = dynamicCount;
    }

    private static void ComputeShape(in ColliderState s, ref WorldShape w, ref ColliderBounds b, Transform t)
    {
        // Built on the world matrix: its rows are where the local axes land, with every ancestor's stretch.
        var m = t.LocalToWorldMatrix;
        Vector3 rx = Transform.Row(m, 0), ry = Transform.Row(m, 1), rz = Transform.Row(m, 2);
        float sx = rx.Length(), sy = ry.Length(), sz = rz.Length();
        w.Center = s.LocalCenter == Vector3.Zero ? m.Translation : Vector3.Transform(s.LocalCenter, m);
        Vector3 extent;
        if (w.Kind == ColliderShape.Sphere)
        {
            float r = s.LocalRadius * MathF.Max(sx, MathF.Max(sy, sz));
            w.Radius = r;
            extent = new Vector3(r);
        }
        else
        {
            var half = Vector3.Abs(s.LocalSize) * 0.5f * new Vector3(sx, sy, sz);
            var q = t.Rotation;
            w.Half = half;
            w.AxisX = sx > 1e-12f ? rx / sx : Vector3.Transform(Vector3.UnitX, q);
            w.AxisY = sy > 1e-12f ? ry / sy : Vector3.Transform(Vector3.UnitY, q);
            w.AxisZ = sz > 1e-12f ? rz / sz : Vector3.Transform(Vector3.UnitZ, q);
            extent = Vector3.Abs(w.AxisX) * half.X + Vector3.Abs(w.AxisY) * half.Y + Vector3.Abs(w.AxisZ) * half.Z;
        }
        b.Min = w.Center - extent;
        b.Max = w.Center + extent;
        b.Live = float.IsFinite(b.Min.X) && float.IsFinite(b.Min.Y) && float.IsFinite(b.Min.Z)
            && float.IsFinite(b.Max.X) && float.IsFinite(b.Max.Y) && float.IsFinite(b.Max.Z);
    }

    private const float StaticSlack = 1e-4f;

    private static bool Moved(Vector3 a, Vector3 b)
        => MathF.Abs(a.X - b.X) > StaticSlack || MathF.Abs(a.Y - b.Y) > StaticSlack || MathF.Abs(a.Z - b.Z) > StaticSlack;
}
