namespace Engine.Tweens;

/// <summary>
/// Tweens of a transform. Each is tied to the transform: once its object is destroyed the tween
/// ends quietly. Positions, scales and rotations read their start when the tween first advances.
/// </summary>
public static class TweenExtensions
{
    /// <summary>Moves the world position to <paramref name="end"/>.</summary>
    public static Tween TweenPosition(this Transform transform, Vector3 end, float duration)
        => Make(TweenKind.Position, transform, new Vector4(end, 0), duration);

    public static Tween TweenLocalPosition(this Transform transform, Vector3 end, float duration)
        => Make(TweenKind.LocalPosition, transform, new Vector4(end, 0), duration);

    /// <summary>Moves one axis of the local position; the other two are left as they are each frame.</summary>
    public static Tween TweenLocalPositionX(this Transform transform, float end, float duration)
        => Make(TweenKind.LocalPositionX, transform, new Vector4(end, 0, 0, 0), duration);

    public static Tween TweenLocalPositionY(this Transform transform, float end, float duration)
        => Make(TweenKind.LocalPositionY, transform, new Vector4(end, 0, 0, 0), duration);

    public static Tween TweenLocalPositionZ(this Transform transform, float end, float duration)
        => Make(TweenKind.LocalPositionZ, transform, new Vector4(end, 0, 0, 0), duration);

    /// <summary>Tweens the local scale.</summary>
    public static Tween TweenScale(this Transform transform, Vector3 end, float duration)
        => Make(TweenKind.Scale, transform, new Vector4(end, 0), duration);

    /// <summary>Tweens the local scale to <paramref name="end"/> on every axis.</summary>
    public static Tween TweenScale(this Transform transform, float end, float duration)
        => Make(TweenKind.Scale, transform, new Vector4(end, end, end, 0), duration);

    public static Tween TweenScaleX(this Transform transform, float end, float duration)
        => Make(TweenKind.ScaleX, transform, new Vector4(end, 0, 0, 0), duration);

    public static Tween TweenScaleY(this Transform transform, float end, float duration)
        => Make(TweenKind.ScaleY, transform, new Vector4(end, 0, 0, 0), duration);

    public static Tween TweenScaleZ(this Transform transform, float end, float duration)
        => Make(TweenKind.ScaleZ, transform, new Vector4(end, 0, 0, 0), duration);

    /// <summary>
    /// Turns the world rotation to the Euler angles <paramref name="end"/> (degrees). With
    /// <c>SetRelative()</c> they are added to the angles at the start. <see cref="RotateMode.BeyondFullTurn"/>
    /// goes through the angles as written, so 360 is a whole turn.
    /// </summary>
    public static Tween TweenRotation(this Transform transform, Vector3 end, float duration, RotateMode mode = RotateMode.Shortest)
        => Rotate(TweenKind.Rotation, transform, end, duration, mode);

    /// <summary>As <see cref="TweenRotation"/>, for the local rotation.</summary>
    public static Tween TweenLocalRotation(this Transform transform, Vector3 end, float duration, RotateMode mode = RotateMode.Shortest)
        => Rotate(TweenKind.LocalRotation, transform, end, duration, mode);

    /// <summary>Turns the object about the vertical axis only, the short way, until it faces <paramref name="worldPoint"/>.</summary>
    public static Tween TweenLookAt(this Transform transform, Vector3 worldPoint, float duration)
    {
        var t = Make(TweenKind.Rotation, transform, new Vector4(worldPoint, 0), duration);
        TweenSystem.Current.HotAt(t.Slot).Flags |= TweenFlags.LookAt;
        return t;
    }

    /// <summary>
    /// Shakes the local rotation around its start and comes back to it: <paramref name="strength"/>
    /// degrees on every axis, <paramref name="vibrato"/> vibrations per second, each heading turned
    /// by up to <paramref name="randomness"/> degrees from the opposite of the last, smaller toward
    /// the end when <paramref name="fadeOut"/>. Random draws come from the run's seeded source.
    /// </summary>
    public static Tween ShakeRotation(this Transform transform, float duration, float strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => Shake(TweenKind.ShakeRotation, transform, duration, new Vector3(strength), vibrato, randomness, fadeOut);

    /// <summary>As <see cref="ShakeRotation(Transform, float, float, int, float, bool)"/>, with a strength per axis (0 keeps an axis still).</summary>
    public static Tween ShakeRotation(this Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => Shake(TweenKind.ShakeRotation, transform, duration, strength, vibrato, randomness, fadeOut);

    /// <summary>Shakes the local position around its start and comes back to it; see <see cref="ShakeRotation(Transform, float, float, int, float, bool)"/>.</summary>
    public static Tween ShakePosition(this Transform transform, float duration, float strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => Shake(TweenKind.ShakePosition, transform, duration, new Vector3(strength), vibrato, randomness, fadeOut);

    public static Tween ShakePosition(this Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => Shake(TweenKind.ShakePosition, transform, duration, strength, vibrato, randomness, fadeOut);

    /// <summary>
    /// Moves the world position to <paramref name="end"/> in <paramref name="jumps"/> hops that
    /// rise <paramref name="jumpPower"/> above the straight path at their peaks.
    /// </summary>
    public static Tween TweenJump(this Transform transform, Vector3 end, float jumpPower, int jumps, float duration)
    {
        var t = Make(TweenKind.Jump, transform, new Vector4(end, 0), duration);
        ref var x = ref TweenSystem.Current.ExtraAt(t.Slot);
        x.JumpPower = jumpPower;
        x.Jumps = Math.Max(1, jumps);
        return t;
    }

    private static Tween Make(TweenKind kind, Transform transform, Vector4 end, float duration)
        => TweenSystem.Current.CreateTransform(kind, transform, end, duration);

    private static Tween Rotate(TweenKind kind, Transform transform, Vector3 end, float duration, RotateMode mode)
    {
        var t = Make(kind, transform, new Vector4(end, 0), duration);
        if (mode == RotateMode.BeyondFullTurn) TweenSystem.Current.HotAt(t.Slot).Flags |= TweenFlags.BeyondFullTurn;
        return t;
    }

    private static Tween Shake(TweenKind kind, Transform transform, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut)
    {
        var t = Make(kind, transform, default, duration);
        var system = TweenSystem.Current;
        int slot = t.Slot;
        ref var x = ref system.ExtraAt(slot);
        x.Strength = strength;
        x.Vibrato = Math.Max(1, vibrato);
        x.Randomness = randomness;
        if (fadeOut) system.HotAt(slot).Flags |= TweenFlags.FadeOut;
        return t;
    }
}
