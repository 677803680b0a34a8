/*
 * Carries a tween's value from its target and back. Begin must run once per tween: it reads the
 * start through Read, then makes a relative or look-at end absolute. Apply eases a progress,
 * interpolates and writes, itself or through Write. Scalars sit in A and B of the hot record,
 * other values in the range, and rotations, jumps and shakes keep more in the extra record.
 * Getters and setters may create tweens and grow the arrays, so refs are taken after a getter and
 * not used after a setter.
 */
using System.Buffers;
using System.Runtime.CompilerServices;

namespace Engine.Tweens;

/// <summary>Values per kind: reading the start, applying the value at a progress, writing it to the target.</summary>
internal sealed partial class TweenSystem
{
    /// <summary>
    /// Create, Begin and Apply must all ask this, so that a kind's ends are written and read in the
    /// same place.
    /// </summary>
    private static bool UsesAB(TweenKind kind) => kind is TweenKind.Float or TweenKind.Int
        or TweenKind.LocalPositionX or TweenKind.LocalPositionY or TweenKind.LocalPositionZ
        or TweenKind.ScaleX or TweenKind.ScaleY or TweenKind.ScaleZ;


    /// <summary>Reads the start value (unless given), resolves relative and look-at ends, prepares rotations and shakes.</summary>
    private void Begin(int slot)
    {
        var kind = _store.Hot(slot).Kind;
        if ((_store.Hot(slot).Flags & TweenFlags.HasFrom) == 0)
        {
            var start = Read(slot, kind); // may run a getter, which may start tweens and grow the arrays
            if (UsesAB(kind)) _store.Hot(slot).A = start.X;
            else _store.Range(slot).Start = start;
        }
        ref var h = ref _store.Hot(slot);
        // The end was given as a distance from the start. The flag stays set, so a second Begin
        // would add the start again.
        if ((h.Flags & TweenFlags.Relative) != 0)
        {
            // Summed as long and clamped by IntBits: 2,000,000,000 plus the same gives
            // 2,147,483,647 instead of wrapping.
            if (kind == TweenKind.Int) h.B = IntBits((long)BitsInt(h.A) + BitsInt(h.B));
            else if (UsesAB(kind)) h.B += h.A;
            else _store.Range(slot).End += _store.Range(slot).Start;
        }
        switch (kind)
        {
            case TweenKind.Rotation:
            case TweenKind.LocalRotation:
                {
                    ref var r = ref _store.Range(slot);
                    ref var x = ref ExtraAt(slot);
                    var t = Unsafe.As<Transform>(_store.Target(slot).Target!);
                    if ((h.Flags & TweenFlags.LookAt) != 0)
                    {
                        // Face the point by turning about the vertical axis only, the short way.
                        var d = new Vector3(r.End.X, r.End.Y, r.End.Z) - t.Position;
                        // A point due +X gives atan2(1, 0), 90 degrees. One straight above or
                        // below has no heading, so the start yaw stays.
                        float yaw = d.X * d.X + d.Z * d.Z > 1e-12f ? MathF.Atan2(d.X, d.Z) * EulerMath.Rad2Deg : r.Start.Y;
                        // The yaw may leave 0 to 360: from 350 toward 10 the end is 370, so Apply
                        // turns 20 degrees forward and not 340 back.
                        r.End = new Vector4(r.Start.X, r.Start.Y + EulerMath.DeltaAngle(r.Start.Y, yaw), r.Start.Z, 0f);
                        h.Flags |= TweenFlags.BeyondFullTurn;
                    }
                    // With a given start, StartRotation is left as it is, so it must already match
                    // that start when Apply slerps from it.
                    if ((h.Flags & TweenFlags.HasFrom) == 0)
                        x.StartRotation = kind == TweenKind.Rotation ? t.Rotation : t.LocalRotation;
                    x.EndRotation = EulerMath.FromEuler(new Vector3(r.End.X, r.End.Y, r.End.Z));
                    break;
                }
            case TweenKind.ShakePosition:
            case TweenKind.ShakeRotation:
                // The leg count comes from the duration at this moment: vibrato 10 over 0.5 s
                // makes 5 legs.
                BuildShakePath(slot);
                break;
        }
    }

    /// <summary>
    /// Packs the current value into a Vector4: single numbers in X, ints as their bits. Unsafe.As
    /// checks nothing at run time, so kind and WithState must match the delegate's real type.
    /// </summary>
    private Vector4 Read(int slot, TweenKind kind)
    {
        object? target = _store.Target(slot).Target;
        bool withState = (_store.Hot(slot).Flags & TweenFlags.WithState) != 0;
        var getter = _store.Target(slot).Getter;
        switch (kind)
        {
            case TweenKind.Float:
                return new Vector4(withState ? Unsafe.As<Func<object?, float>>(getter!)(target) : Unsafe.As<Func<float>>(getter!)(), 0, 0, 0);
            case TweenKind.Int:
                return new Vector4(IntBits(withState ? Unsafe.As<Func<object?, int>>(getter!)(target) : Unsafe.As<Func<int>>(getter!)()), 0, 0, 0);
            case TweenKind.Vector3:
                return new Vector4(withState ? Unsafe.As<Func<object?, Vector3>>(getter!)(target) : Unsafe.As<Func<Vector3>>(getter!)(), 0);
            case TweenKind.Color:
                return (withState ? Unsafe.As<Func<object?, Color>>(getter!)(target) : Unsafe.As<Func<Color>>(getter!)()).ToVector4();
        }
        var t = Unsafe.As<Transform>(target!);
        return kind switch
        {
            TweenKind.Position or TweenKind.Jump => new Vector4(t.Position, 0),
            TweenKind.LocalPosition or TweenKind.ShakePosition => new Vector4(t.LocalPosition, 0),
            TweenKind.LocalPositionX => new Vector4(t.LocalPosition.X, 0, 0, 0),
            TweenKind.LocalPositionY => new Vector4(t.LocalPosition.Y, 0, 0, 0),
            TweenKind.LocalPositionZ => new Vector4(t.LocalPosition.Z, 0, 0, 0),
            TweenKind.Scale => new Vector4(t.LocalScale, 0),
            TweenKind.ScaleX => new Vector4(t.LocalScale.X, 0, 0, 0),
            TweenKind.ScaleY => new Vector4(t.LocalScale.Y, 0, 0, 0),
            TweenKind.ScaleZ => new Vector4(t.LocalScale.Z, 0, 0, 0),
            TweenKind.Rotation => new Vector4(t.EulerAngles, 0),
            TweenKind.LocalRotation or TweenKind.ShakeRotation => new Vector4(t.LocalEulerAngles, 0),
            _ => default,
        };
    }

    /// <summary>Writes the value at progress <paramref name="t"/> of the current loop.</summary>
    private void Apply(int slot, float t)
    {
        ref var h = ref _store.Hot(slot);
        // Odd yoyo loops run back: in loop 1, progress 0.25 is eased as 0.75.
        bool mirrored = h.LoopType == LoopType.Yoyo && (h.Loop & 1) != 0;
        float e = Evaluate(ref h, mirrored ? 1f - t : t, slot);
        var kind = h.Kind;
        // Incremental loops carry on from the last end: 0 to 10 runs from 20 to 30 in loop 2.
        int k = h.LoopType == LoopType.Incremental ? h.Loop : 0;
        ref var target = ref _store.Target(slot);

        // Must come before the UsesAB branch, which would do float arithmetic on the bits.
        if (kind == TweenKind.Int)
        {
            long a = BitsInt(h.A), b = BitsInt(h.B);
            if (k != 0) { long d = (b - a) * k; a += d; b += d; }
            // Double keeps large ints exact, where float loses units above 16,777,216. From 20 to
            // 30 at 0.25, 22.5 rounds to the even 22.
            double v = a + (b - a) * (double)e;
            int value = (int)Math.Clamp(Math.Round(v, MidpointRounding.ToEven), int.MinValue, int.MaxValue);
            if ((h.Flags & TweenFlags.WithState) != 0) Unsafe.As<Action<object?, int>>(target.Setter!)(target.Target, value);
            else Unsafe.As<Action<int>>(target.Setter!)(value);
            return;
        }
        if (UsesAB(kind))
        {
            float a = h.A, b = h.B;
            if (k != 0) { float d = (b - a) * k; a += d; b += d; }
            Write(slot, new Vector4(a + (b - a) * e, 0, 0, 0));
            return;
        }

        ref var r = ref _store.Range(slot);
        Vector4 start = r.Start, end = r.End;
        if (k != 0)
        {
            var d = (end - start) * k;
            // In loop 5 a 90 degree range shifts by 450, kept as 90.
            if ((h.Flags & TweenFlags.BeyondFullTurn) != 0)
                d = new Vector4(d.X % 360f, d.Y % 360f, d.Z % 360f, 0f); // whole turns change nothing; keep the numbers small
            start += d;
            end += d;
        }
        switch (kind)
        {
            case TweenKind.Rotation:
            case TweenKind.LocalRotation:
                {
                    Quaternion q;
                    // Euler angles keep the path: 0 to 720 is two turns, yet both ends are one
                    // orientation, so Slerp, which takes the short arc, would not move.
                    if ((h.Flags & TweenFlags.BeyondFullTurn) != 0)
                    {
                        var v = Vector4.Lerp(start, end, e);
                        q = EulerMath.FromEuler(v.X, v.Y, v.Z);
                    }
                    else
                    {
                        ref var x = ref _store.Extra(slot);
                        q = Quaternion.Slerp(x.StartRotation, x.EndRotation, e);
                        // The conjugate undoes the start, leaving one loop's turn. Power repeats
                        // it k times, and the product applies it after q.
                        if (k != 0) q = QuaternionMath.Power(x.EndRotation * Quaternion.Conjugate(x.StartRotation), k) * q;
                    }
                    var tr = Unsafe.As<Transform>(target.Target!);
                    if (kind == TweenKind.Rotation) tr.Rotation = q;
                    else tr.LocalRotation = q;
                    return;
                }
            case TweenKind.ShakePosition:
            case TweenKind.ShakeRotation:
                {
                    var offset = ShakeOffset(slot, e);
                    var tr = Unsafe.As<Transform>(target.Target!);
                    // Offsets are added to the start and not to the current pose, so they don't
                    // pile up, and the path's zero ends land back on the start.
                    var basis = new Vector3(start.X, start.Y, start.Z);
                    if (kind == TweenKind.ShakePosition) tr.LocalPosition = basis + offset;
                    else tr.LocalRotation = EulerMath.FromEuler(basis + offset);
                    return;
                }
            case TweenKind.Jump:
                {
                    ref var x = ref _store.Extra(slot);
                    var v = Vector4.Lerp(start, end, e);
                    // Two jumps at e 0.25 give hops 0.5, so f is 0.5 and 4f(1-f) peaks at 1, the
                    // full JumpPower. At e 1, f is 0 and the target lands on the end. Zero jumps
                    // count as one.
                    float hops = Math.Clamp(e, 0f, 1f) * Math.Max(1, x.Jumps);
                    float f = hops - MathF.Floor(hops);
                    Unsafe.As<Transform>(target.Target!).Position = new Vector3(v.X, v.Y + x.JumpPower * 4f * f * (1f - f), v.Z);
                    return;
                }
            default:
                Write(slot, Vector4.Lerp(start, end, e));
                return;
        }
    }

    /// <summary>Writes a plain value: the start given by From, or an interpolated one (ints as bits).</summary>
    private void Write(int slot, Vector4 v)
    {
        ref var h = ref _store.Hot(slot);
        var kind = h.Kind;
        ref var target = ref _store.Target(slot);
        object? state = target.Target;
        var setter = target.Setter;
        bool withState = (h.Flags & TweenFlags.WithState) != 0;
        switch (kind)
        {
            case TweenKind.Float:
                if (withState) Unsafe.As<Action<object?, float>>(setter!)(state, v.X);
                else Unsafe.As<Action<float>>(setter!)(v.X);
                return;
            case TweenKind.Int:
                if (withState) Unsafe.As<Action<object?, int>>(setter!)(state, BitsInt(v.X));
                else Unsafe.As<Action<int>>(setter!)(BitsInt(v.X));
                return;
            case TweenKind.Vector3:
                if (withState) Unsafe.As<Action<object?, Vector3>>(setter!)(state, new Vector3(v.X, v.Y, v.Z));
                else Unsafe.As<Action<Vector3>>(setter!)(new Vector3(v.X, v.Y, v.Z));
                return;
            case TweenKind.Color:
                if (withState) Unsafe.As<Action<object?, Color>>(setter!)(state, new Color(v.X, v.Y, v.Z, v.W));
                else Unsafe.As<Action<Color>>(setter!)(new Color(v.X, v.Y, v.Z, v.W));
                return;
        }
        // Kinds with delegates have returned by now. A new one must return above too, or its state
        // would be taken for a Transform unchecked.
        var t = Unsafe.As<Transform>(state!);
        var xyz = new Vector3(v.X, v.Y, v.Z);
        // Apply writes rotations, jumps and shakes itself, so those cases here serve direct writes
        // of a start.
        switch (kind)
        {
            case TweenKind.Position: case TweenKind.Jump: t.Position = xyz; break;
            case TweenKind.LocalPosition: case TweenKind.ShakePosition: t.LocalPosition = xyz; break;
            // The value is in X whichever axis it is for. The other axes are read back first, so
            // tweens on separate axes can share a transform.
            case TweenKind.LocalPositionX: { var p = t.LocalPosition; p.X = v.X; t.LocalPosition = p; break; }
            case TweenKind.LocalPositionY: { var p = t.LocalPosition; p.Y = v.X; t.LocalPosition = p; break; }
            case TweenKind.LocalPositionZ: { var p = t.LocalPosition; p.Z = v.X; t.LocalPosition = p; break; }
            case TweenKind.Scale: t.LocalScale = xyz; break;
            case TweenKind.ScaleX: { var s = t.LocalScale; s.X = v.X; t.LocalScale = s; break; }
            case TweenKind.ScaleY: { var s = t.LocalScale; s.Y = v.X; t.LocalScale = s; break; }
            case TweenKind.ScaleZ: { var s = t.LocalScale; s.Z = v.X; t.LocalScale = s; break; }
            case TweenKind.Rotation: t.Rotation = EulerMath.FromEuler(xyz); break;
            case TweenKind.LocalRotation: case TweenKind.ShakeRotation: t.LocalRotation = EulerMath.FromEuler(xyz); break;
        }
    }

    /// <summary>
    /// Carries an int in a float without rounding: 1 becomes the float whose bits are 1, about
    /// 1.4e-45, so it must not be used as a number.
    /// </summary>
    internal static float IntBits(long value) => BitConverter.Int32BitsToSingle((int)Math.Clamp(value, int.MinValue, int.MaxValue));

    /// <summary>
    /// Expects bits from IntBits; a real number such as 1f would give 1065353216.
    /// </summary>
    internal static int BitsInt(float bits) => BitConverter.SingleToInt32Bits(bits);
}
