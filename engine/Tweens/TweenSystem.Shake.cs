using System.Buffers;
using System.Runtime.CompilerServices;

namespace Engine.Tweens;

/// <summary>Shakes: the seeded path of waypoints and the offset along it.</summary>
internal sealed partial class TweenSystem
{
    /// <summary>
    /// Draws the shake's waypoints from the run's seeded random source: vibrato per second of
    /// duration (at least two legs), each leg heading roughly opposite the last, turned by up to
    /// the randomness in degrees, scaled by the strength per axis, fading toward the end when asked,
    /// and back to no offset at the last one.
    /// </summary>
    private void BuildShakePath(int slot)
    {
        ref var h = ref _store.Hot(slot);
        ref var x = ref ExtraAt(slot);
        int legs = Math.Max(2, (int)MathF.Round(x.Vibrato * h.Duration));
        if (x.Path is not null) ArrayPool<Vector3>.Shared.Return(x.Path);
        var path = ArrayPool<Vector3>.Shared.Rent(legs + 1);
        x.Path = path;
        x.PathLength = legs + 1;
        var rng = _world.Random;
        var strength = x.Strength;
        var mask = new Vector3(strength.X != 0 ? 1 : 0, strength.Y != 0 ? 1 : 0, strength.Z != 0 ? 1 : 0);
        int axes = (int)(mask.X + mask.Y + mask.Z);
        bool fade = (h.Flags & TweenFlags.FadeOut) != 0;
        float randomness = Math.Clamp(x.Randomness, 0f, 180f);
        path[0] = Vector3.Zero;
        path[legs] = Vector3.Zero;
        var dir = RandomDirection(rng, mask);
        for (int i = 1; i < legs; i++)
        {
            if (i > 1) dir = NextDirection(rng, -dir, mask, axes, randomness);
            float scale = fade ? (legs - i) / (float)legs : 1f;
            path[i] = dir * strength * scale;
        }
    }

    private static Vector3 RandomDirection(Rng rng, Vector3 mask)
    {
        for (int tries = 0; tries < 16; tries++)
        {
            var v = rng.InsideUnitSphere() * mask;
            float len = v.Length();
            if (len > 1e-3f) return v / len;
        }
        return mask == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(mask);
    }

    private static Vector3 NextDirection(Rng rng, Vector3 opposite, Vector3 mask, int axes, float randomness)
    {
        if (opposite == Vector3.Zero) return opposite;
        float angle = rng.Range(-randomness, randomness) * EulerMath.Deg2Rad;
        if (axes == 1) return MathF.Abs(angle) <= MathF.PI / 2f ? opposite : -opposite;
        Vector3 axis;
        if (axes == 2) axis = Vector3.One - mask; // the normal of the plane the shake moves in
        else
        {
            axis = Vector3.Cross(opposite, RandomDirection(rng, Vector3.One));
            if (axis.LengthSquared() < 1e-8f) return opposite;
            axis = Vector3.Normalize(axis);
        }
        return Vector3.Normalize(Vector3.Transform(opposite, Quaternion.CreateFromAxisAngle(axis, angle)));
    }

    private Vector3 ShakeOffset(int slot, float e)
    {
        ref var x = ref _store.Extra(slot);
        var path = x.Path;
        if (path is null) return Vector3.Zero;
        int legs = x.PathLength - 1;
        float s = Math.Clamp(e, 0f, 1f) * legs;
        int i = Math.Min(legs - 1, (int)s);
        return Vector3.Lerp(path[i], path[i + 1], s - i);
    }
}
