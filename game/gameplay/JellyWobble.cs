using Engine;

namespace Antline;

/// <summary>
/// Makes a jelly sheet wobble: a slow idle sway of its height, and a springy squash and stretch,
/// dying away, when <see cref="pusher"/> (the crowd's leader) pushes through it. The sheet's
/// origin is at its foot, so it wobbles on the table; the volume it shows stays about the same
/// (taller is thinner).
/// </summary>
public sealed class JellyWobble : Behaviour
{
    /// <summary>What sets it wobbling as it passes through.</summary>
    public Transform? pusher;

    /// <summary>Half the sheet's width across the run: a pusher outside it passes by.</summary>
    public float halfWidth = 1f;

    public float idleAmount = 0.015f;
    public float idlePeriod = 1.7f;
    public float kickAmount = 0.09f;
    public float kickPeriod = 0.32f;
    public float kickDecay = 2.6f;

    private Vector3 _rest;
    private float _time;
    private float _sinceKick = float.PositiveInfinity;
    private bool _wasAhead;

    /// <summary>Seconds since the last push through; infinite before the first.</summary>
    public float SinceKick => _sinceKick;

    protected override void Start()
    {
        _rest = Transform.LocalScale;
        if (pusher != null) _wasAhead = IsBefore(pusher.Position);
    }

    // The sheet faces back along the run (turned about), so "before it" is its local +z side.
    private bool IsBefore(Vector3 world) => Along(world).Z > 0f;

    // A point in the sheet's own axes, unscaled (the wobble does not move the line it is crossed at).
    private Vector3 Along(Vector3 world) => Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        _time += dt;
        _sinceKick += dt;
        if (pusher != null)
        {
            var p = pusher.Position;
            bool before = IsBefore(p);
            if (_wasAhead && !before && MathF.Abs(Along(p).X) <= halfWidth) _sinceKick = 0f;
            _wasAhead = before;
        }
        float wobble = idleAmount * MathF.Sin(_time * MathF.Tau / idlePeriod);
        if (_sinceKick < 5f) wobble += kickAmount * MathF.Exp(-kickDecay * _sinceKick) * MathF.Sin(_sinceKick * MathF.Tau / kickPeriod);
        float across = 1f / MathF.Sqrt(1f + wobble);
        Transform.LocalScale = new Vector3(_rest.X * across, _rest.Y * (1f + wobble), _rest.Z * across);
    }
}
