namespace Engine;

/// <summary>Questions asked between steps.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>The world centre the last step used for a registered volume, for tests.</summary>
    internal Vector3 WorldCenterOf(Collider c) => _shapes[c._slot].Center;

    /// <summary>
    /// Writes the enabled volumes touching the sphere into <paramref name="results"/> (as many as fit);
    /// returns how many were written. It sees objects where they are now, and walks every volume, so
    /// it suits occasional questions rather than one per body per step.
    /// </summary>
    public int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = Physics.AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        SyncShapes(collectLists: false);
        int n = 0;
        var bounds = _bounds;
        var shapes = _shapes;
        for (int slot = 0; slot < _slotCount && n < results.Length; slot++)
        {
            if (!bounds[slot].Live || (layerMask & (1 << bounds[slot].Layer)) == 0) continue;
            ref var s = ref shapes[slot];
            bool hit = s.Kind == ColliderShape.Sphere ? Overlap.SphereSphere(center, radius, s.Center, s.Radius) : Overlap.SphereBox(center, radius, s);
            if (hit) results[n++] = _state[slot].Collider!;
        }
        return n;
    }

    /// <summary>The enabled volumes touching the sphere.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = Physics.AllLayers)
    {
        var buffer = new Collider[Math.Max(_liveCount, 1)];
        int n = OverlapSphereNonAlloc(center, radius, buffer, layerMask);
        Array.Resize(ref buffer, n);
        return buffer;
    }
}
