namespace Engine.Tweens;

/// <summary>Quaternion helpers the tweens need beyond System.Numerics.</summary>
internal static class QuaternionMath
{
    /// <summary>The rotation <paramref name="q"/> applied <paramref name="k"/> times (incremental rotation loops).</summary>
    internal static Quaternion Power(Quaternion q, int k)
    {
        q = Quaternion.Normalize(q);
        float w = Math.Clamp(q.W, -1f, 1f);
        float half = MathF.Acos(w);
        float s = MathF.Sin(half);
        if (MathF.Abs(s) < 1e-6f) return Quaternion.Identity;
        var axis = new Vector3(q.X, q.Y, q.Z) / s;
        return Quaternion.CreateFromAxisAngle(axis, 2f * half * k);
    }
}
