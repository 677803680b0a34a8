using Engine;

namespace Antline.Autoplay;

/// <summary>
/// What the bot knows of one obstacle: where on the table it can hurt an ant, and when. It watches
/// the obstacle from the level's first frame: a knife, swatter or hand swings out and back on a
/// fixed cycle (its pause, one second out, one second back), and the moment a swing is seen to
/// begin fixes the cycle's phase; a spray cloud is on and off for equal spells, and each switch seen
/// fixes its phase. From the obstacle's own shape it works out the part that comes down to ant
/// height at each point of a swing, so that a plan can ask "is this spot dangerous between t0 and t1?".
/// </summary>
public sealed class HazardTracker
{
    // The swings as the obstacle plays them: how far, how long, with which curve.
    private const float SwingAngle = 90f;
    private const float SwingDuration = 1f;

    /// <summary>Height up to which a volume touches an ant lying on the table (the ants' trigger radius).</summary>
    public const float AntReach = 0.16f;

    // Swing progress sampled for the footprint table; back curves wind up a little below 0 first.
    private const float TableMin = -0.2f;
    private const float TableMax = 1.05f;
    private const float TableStep = 0.01f;

    private const float MovingThresholdDegrees = 0.2f;

    private readonly Obstacle _obstacle;
    private readonly Transform _arm;
    private readonly Collider? _volume;
    private readonly Vector3 _restEuler;
    private readonly Vector3 _by;
    private readonly Ease _ease;
    private readonly Area[] _table = [];
    private readonly Area _sprayArea;
    private readonly float _delay;

    // Where the swing curve turns upward for good (0, or later for a curve that winds back first).
    private readonly float _risingFrom;

    // Swing phase: when a swing began or will begin (the run's scaled clock).
    private double _swingStart;
    private bool _cycleSeen;
    private bool _moving;

    // Spray phase: when the cloud last switched, and whether it is on since.
    private double _lastSwitch;
    private bool _cloudOn;
    private bool _switchSeen;

    public HazardTracker(Obstacle obstacle, double now)
    {
        _obstacle = obstacle;
        Kind = obstacle.obstacleType;
        _arm = obstacle.Transform;
        _delay = obstacle.DelayTime;
        float dir = obstacle.onRight ? -1f : 1f;

        if (Kind == ObstacleTypeEnum.Spray)
        {
            _volume = obstacle.sprayCollider;
            _sprayArea = VolumeArea(_volume, _arm.Position, _arm.Rotation, _arm.LossyScale);
            Ever = _sprayArea;
            // Off until the first puff, one pause after the level's extra wait.
            _lastSwitch = now + obstacle.offset;
            _cloudOn = _volume is { Enabled: true };
            return;
        }

        _volume = obstacle.GetComponent<BoxCollider>();
        (_by, _ease, var localRest) = Kind switch
        {
            ObstacleTypeEnum.Knife => (new Vector3(0f, 0f, -SwingAngle * dir), Ease.OutQuad, Vector3.Zero),
            ObstacleTypeEnum.FlySwatter => (new Vector3(0f, 0f, -SwingAngle * dir), Ease.InBack, Vector3.Zero),
            _ => (new Vector3(-ObstacleTemplates.HandRestTilt, 0f, 0f), Ease.OutQuad, new Vector3(ObstacleTemplates.HandRestTilt, 0f, 0f)),
        };
        var parentRotation = _arm.Parent?.Rotation ?? Quaternion.Identity;
        _restEuler = EulerMath.ToEuler(parentRotation * EulerMath.FromEuler(localRest));

        float lowest = 0f;
        for (int i = 1; i <= 400; i++)
        {
            float u = i / 400f;
            if (Easing.Evaluate(_ease, u) < Easing.Evaluate(_ease, lowest)) lowest = u;
        }
        _risingFrom = lowest;

        int n = (int)MathF.Round((TableMax - TableMin) / TableStep) + 1;
        _table = new Area[n];
        var ever = Area.Empty;
        for (int i = 0; i < n; i++)
        {
            _table[i] = VolumeArea(_volume, _arm.Position, RotationAt(TableMin + i * TableStep), _arm.LossyScale);
            ever = ever.Union(_table[i]);
        }
        Ever = ever;
        // Obstacles start their cycle when they are created; the first swing comes after one pause.
        _swingStart = now + obstacle.FirstDelay;
        _moving = Deviation() > MovingThresholdDegrees;
    }

    public ObstacleTypeEnum Kind { get; }

    public Obstacle Obstacle => _obstacle;

    /// <summary>Every spot the obstacle can ever reach at ant height.</summary>
    public Area Ever { get; }

    /// <summary>Length of one full cycle in seconds.</summary>
    public float CycleLength => Kind == ObstacleTypeEnum.Spray ? 2f * _delay : _delay + 2f * SwingDuration;

    /// <summary>True once the bot has seen a swing begin or the cloud switch, so the phase is measured rather than assumed.</summary>
    public bool PhaseSeen => Kind == ObstacleTypeEnum.Spray ? _switchSeen : _cycleSeen;

    /// <summary>Nearest z the obstacle reaches.</summary>
    public float MinZ => Ever.MinZ;

    /// <summary>Called once per frame with the run's scaled time of the frame just played.</summary>
    public void Observe(double now, float frame)
    {
        if (_obstacle == null) return;
        if (Kind == ObstacleTypeEnum.Spray)
        {
            bool on = _volume is { Enabled: true };
            if (on != _cloudOn)
            {
                _cloudOn = on;
                // The switch happened during the frame just played.
                _lastSwitch = now - frame * 0.5f;
                _switchSeen = true;
            }
            return;
        }

        bool moving = Deviation() > MovingThresholdDegrees;
        if (moving)
        {
            float progress = SwingProgress();
            if (!_moving)
            {
                // A swing has begun: how far it has gone tells how long ago.
                _swingStart = now - TimeIntoSwing(progress);
                _cycleSeen = true;
            }
            else if (progress > 0.02f && progress < 0.98f)
            {
                // Well under way, where the curve is steep: read the phase again, on the half it is in.
                double s = now - _swingStart;
                float u = InverseRising(progress);
                _swingStart = now - (s < SwingDuration ? u * SwingDuration : (2f - u) * SwingDuration);
            }
        }
        _moving = moving;
    }

    /// <summary>
    /// Where the obstacle may reach ant height at some moment between <paramref name="from"/> and
    /// <paramref name="to"/> (run time), or empty when it stays clear of the table all that while.
    /// </summary>
    public Area DangerBetween(double from, double to)
    {
        if (_obstacle == null) return Area.Empty;
        return Kind == ObstacleTypeEnum.Spray ? SprayBetween(from, to) : SwingBetween(from, to);
    }

    private Area SprayBetween(double from, double to)
    {
        // Spells of one pause each, alternating from the last switch seen (or from the cloud's
        // creation, off). A window that holds a switch holds an on spell.
        double d = _delay;
        if (from < _lastSwitch) return _cloudOn || to >= _lastSwitch + d ? _sprayArea : Area.Empty;
        long n = (long)Math.Floor((from - _lastSwitch) / d);
        bool on = ((n & 1) == 0) == _cloudOn;
        if (on || to >= _lastSwitch + (n + 1) * d) return _sprayArea;
        return Area.Empty;
    }

    private Area SwingBetween(double from, double to)
    {
        double cycle = CycleLength;
        var area = Area.Empty;
        // Sample the window finely enough to catch every table entry the swing passes.
        const double step = 0.02;
        for (double t = from; ; t += step)
        {
            double at = Math.Min(t, to);
            double s = (at - _swingStart) % cycle;
            if (s < 0) s += cycle;
            float e = s < 2.0 * SwingDuration ? ProgressAt((float)s) : 0f;
            area = area.Union(TableAt(e));
            if (at >= to) break;
        }
        return area;
    }

    /// <summary>Swing progress (0 at rest, 1 fully out) at <paramref name="s"/> seconds into a swing.</summary>
    private float ProgressAt(float s)
    {
        if (s <= 0f) return 0f;
        float u = s <= SwingDuration ? s / SwingDuration : 2f - s / SwingDuration;
        return Easing.Evaluate(_ease, Math.Clamp(u, 0f, 1f));
    }

    /// <summary>How long after the swing's start the outward half reaches <paramref name="progress"/>.</summary>
    private float TimeIntoSwing(float progress)
    {
        // The outward half as a person would read it: the first moment the swing gets that far.
        const int samples = 400;
        for (int i = 1; i <= samples; i++)
        {
            float u = i / (float)samples;
            float e = Easing.Evaluate(_ease, u);
            if (progress >= 0f ? e >= progress : e <= progress) return u * SwingDuration;
        }
        return SwingDuration;
    }

    /// <summary>The point of the curve's rising part (from its lowest point on) where it reaches <paramref name="progress"/>.</summary>
    private float InverseRising(float progress)
    {
        float lo = _risingFrom, hi = 1f;
        for (int i = 0; i < 30; i++)
        {
            float mid = (lo + hi) * 0.5f;
            if (Easing.Evaluate(_ease, mid) < progress) lo = mid;
            else hi = mid;
        }
        return (lo + hi) * 0.5f;
    }

    /// <summary>The reach at progress <paramref name="e"/>: both table entries around it, so nothing between them is missed.</summary>
    private Area TableAt(float e)
    {
        float f = (e - TableMin) / TableStep;
        int below = Math.Clamp((int)MathF.Floor(f), 0, _table.Length - 1);
        int above = Math.Clamp(below + 1, 0, _table.Length - 1);
        return _table[below].Union(_table[above]);
    }

    private Quaternion RotationAt(float e) => EulerMath.FromEuler(_restEuler + _by * e);

    /// <summary>Degrees between the arm's rotation now and at rest.</summary>
    private float Deviation()
    {
        var rest = RotationAt(0f);
        float dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(rest), Quaternion.Normalize(_arm.Rotation)));
        return 2f * MathF.Acos(MathF.Min(1f, dot)) * EulerMath.Rad2Deg;
    }

    /// <summary>How far along its swing the arm is now, measured on the swing's own axis (signed).</summary>
    private float SwingProgress()
    {
        var now = EulerMath.ToEuler(_arm.Rotation);
        float along;
        float span;
        if (_by.Z != 0f)
        {
            along = EulerMath.DeltaAngle(_restEuler.Z, now.Z);
            span = _by.Z;
        }
        else
        {
            along = EulerMath.DeltaAngle(_restEuler.X, now.X);
            span = _by.X;
        }
        return along / span;
    }

    private static Area VolumeArea(Collider? volume, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        if (volume is not BoxCollider box) return Area.Empty;
        Span<Vector3> corners = stackalloc Vector3[8];
        Area.BoxCorners(box.Center, box.Size, position, rotation, scale, corners);
        return Area.LowPart(corners, AntReach);
    }
}
