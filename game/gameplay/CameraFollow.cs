using Engine;

namespace Antline;

/// <summary>
/// The level camera. During the run it sits behind and above the leader and follows it smoothly,
/// looking a little ahead along the run and taking only part of the leader's sideways moves so
/// that steering does not swing the whole view. As the crowd spreads it eases back and up along its
/// offset, and for a crowd strung out far behind the leader moves back along the run, until every
/// ant's drawn body fits in the picture; it comes back in slowly as the crowd shrinks.
/// Once the hub reports the finish it turns to the
/// nest and keeps the nest's base and the leader on the rising lift in the picture, backing off
/// as the lift climbs. The finish is seen where the hub shows it: the leader is
/// put under the nest (on its lift) when the finish move starts. It moves in LateUpdate, after the leader and the lift have moved, with
/// frame-rate independent smoothing, so a headless run and the window see the same frames.
/// </summary>
public sealed class CameraFollow : Behaviour
{
    /// <summary>The leader to follow.</summary>
    public Transform leader = null!;

    /// <summary>The nest framed at the finish.</summary>
    public Transform nest = null!;

    /// <summary>Where the camera sits relative to the leader during the run.</summary>
    public Vector3 offset = new(0f, 4.5f, -5f);

    /// <summary>How far ahead of the leader the camera looks.</summary>
    public float lookAhead = 3f;

    /// <summary>Share of the leader's x that the camera follows (0: stays on the track's middle).</summary>
    public float sideFollow = 0.5f;

    /// <summary>How quickly the camera closes the gap to where it should be, per second.</summary>
    public float sharpness = 6f;

    /// <summary>How quickly it turns and moves to the nest view, per second.</summary>
    public float finishSharpness = 2.5f;

    /// <summary>Direction from the framed point back to the camera at the finish (behind, above, a little to the side).</summary>
    public Vector3 finishDirection = new(0.35f, 0.55f, -1f);

    /// <summary>Closest the camera comes to the nest view's centre.</summary>
    public float finishMinDistance = 9f;

    /// <summary>Room kept around the framed span, in world units.</summary>
    public float finishMargin = 2f;

    /// <summary>The lift's height marks, framed too once they show (optional).</summary>
    public LiftMarks? marks;

    /// <summary>Share of the screen's height at the top that the HUD covers (the level bar): the finish is framed below it.</summary>
    public float topReserved = 0.24f;

    /// <summary>The crowd kept in the picture during the run (optional): as it spreads, the camera eases back and up.</summary>
    public PlayerController? crowd;

    /// <summary>Share of the half-view, from the centre to an edge, that the crowd may fill.</summary>
    public float crowdFill = 0.86f;

    /// <summary>Farthest the camera backs off, as a multiple of <see cref="offset"/>.</summary>
    public float maxPullBack = 3.5f;

    /// <summary>How quickly it backs off for a growing crowd, and comes back in for a shrinking one, per second.</summary>
    public float pullOutSharpness = 8f;
    public float pullInSharpness = 0.8f;

    /// <summary>Height above the table kept in view over every ant (its body and its label).</summary>
    public float crowdHeight = 0.35f;

    /// <summary>Room kept round each ant's drawn body on the table, so the body shows whole.</summary>
    public float bodyRadius = 0.25f;

    /// <summary>How far behind the leader the crowd may reach before the view moves back along the run.</summary>
    public float shiftFree = 1.5f;

    /// <summary>Share of the crowd's reach beyond <see cref="shiftFree"/> that the view moves back, and the most it moves.</summary>
    public float shiftShare = 0.5f;

    public float maxShift = 6f;

    private bool _placed;
    private bool _finishing;
    private Vector3 _look;
    private float _pull = 1f;
    private float _shift;
    private Vector3 _follow;

    /// <summary>The multiple of <see cref="offset"/> the camera sits at now (1 for a small crowd).</summary>
    public float PullBack => _pull;

    /// <summary>How far back along the run the view has moved to take in a long crowd.</summary>
    public float Shift => _shift;

    /// <summary>True once the camera frames the nest.</summary>
    public bool Finishing => _finishing;

    // The field of view the level gave the camera: the one a portrait screen keeps.
    private float _portraitFieldOfView = -1f;

    /// <summary>
    /// The vertical field of view for a screen of <paramref name="aspect"/>: as given up to a square
    /// screen; wider, it narrows with the 0.3rd power of the extra width (about 52° at 16:9), so on a
    /// landscape screen the track fills more of the width while the road ahead stays in sight. More
    /// narrowing leaves a big crowd's newborns off the screen while the camera backs off.
    /// </summary>
    public static float FieldOfViewFor(float portraitFieldOfView, float aspect)
    {
        if (!(aspect > 1f) || !float.IsFinite(aspect)) return portraitFieldOfView;
        float t = MathF.Tan(portraitFieldOfView * EulerMath.Deg2Rad * 0.5f) / MathF.Pow(aspect, 0.3f);
        return 2f * MathF.Atan(t) * EulerMath.Rad2Deg;
    }

    protected override void Start() => Place(snap: true, 0f);

    protected override void LateUpdate() => Place(snap: !_placed, Time.DeltaTime);

    private void FitFieldOfView()
    {
        var camera = GetComponent<Camera>();
        if (camera is null) return;
        if (_portraitFieldOfView < 0f) _portraitFieldOfView = camera.FieldOfView;
        float want = FieldOfViewFor(_portraitFieldOfView, camera.Aspect);
        if (camera.FieldOfView != want) camera.FieldOfView = want;
    }

    private static bool IsUnder(Transform t, Transform ancestor)
    {
        for (var p = t.Parent; p is not null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    private void Place(bool snap, float dt)
    {
        if (leader == null) return;
        FitFieldOfView();
        if (!_finishing && nest != null && IsUnder(leader, nest)) _finishing = true;
        if (!_finishing)
        {
            // The followed point lags the leader smoothly; the pull and the shift have eased on their
            // own, so they are added as they are, and a sudden crowd is taken in at their pace.
            var follow = FollowedPoint();
            _follow = snap ? follow : Vector3.Lerp(_follow, follow, 1f - MathF.Exp(-sharpness * dt));
            EasePull(snap, dt);
            var centre = _follow - new Vector3(0f, 0f, _shift);
            Transform.Position = centre + offset * _pull;
            _look = centre + new Vector3(0f, 0f, lookAhead);
            _placed = true;
        }
        else
        {
            var (position, look) = nest != null ? FinishView() : (Transform.Position, _look);
            if (snap)
            {
                Transform.Position = position;
                _look = look;
                _placed = true;
            }
            else
            {
                float k = 1f - MathF.Exp(-finishSharpness * dt);
                Transform.Position = Vector3.Lerp(Transform.Position, position, k);
                _look = Vector3.Lerp(_look, look, k);
            }
        }
        Transform.LookAt(_look);
    }

    // The point the run's view hangs on: the leader, with half of its sideways moves.
    private Vector3 FollowedPoint()
    {
        var p = leader.Position;
        return new Vector3(p.X * sideFollow, p.Y, p.Z);
    }

    // Backs off quickly as the crowd spreads, and closes in slowly, so births never leave ants behind the screen's edge.
    private void EasePull(bool snap, float dt)
    {
        var (pull, shift) = CrowdFraming();
        if (snap) { _pull = pull; _shift = shift; return; }
        _pull += (pull - _pull) * (1f - MathF.Exp(-(pull > _pull ? pullOutSharpness : pullInSharpness) * dt));
        _shift += (shift - _shift) * (1f - MathF.Exp(-(shift > _shift ? pullOutSharpness : pullInSharpness) * dt));
    }

    /// <summary>
    /// How the run's view takes in the crowd where its bodies are drawn (each ant's figure at its
    /// place in the formation, and the place it is walking to, with <see cref="bodyRadius"/> round
    /// it, up to <see cref="crowdHeight"/>): a crowd that reaches far behind the leader moves the
    /// view back along the run by a share of that reach (the shift), and the camera backs off by
    /// the least multiple of <see cref="offset"/> at which the whole of it fits inside
    /// <see cref="crowdFill"/> of the view.
    /// </summary>
    private (float Pull, float Shift) CrowdFraming()
    {
        if (crowd is null || crowd.IsDestroyed || leader == null) return (1f, 0f);
        var p = leader.Position;
        Vector3 min = p, max = p;
        var ants = crowd.Crowd;
        for (int i = 0; i < ants.Count; i++)
        {
            if (i + CacheHint.Distance < ants.Count) CacheHint.Prefetch(ants[i + CacheHint.Distance]);
            var a = ants[i];
            if (a is null || a.IsDestroyed) continue;
            var q = a.Transform.Position;
            var drawn = q + a.DrawnOffset;
            var goal = q + a.FormationOffset;
            min = Vector3.Min(min, Vector3.Min(drawn, goal));
            max = Vector3.Max(max, Vector3.Max(drawn, goal));
        }
        var r = new Vector3(bodyRadius, 0f, bodyRadius);
        min -= r;
        max += r;
        max.Y += crowdHeight;
        float shift = Math.Clamp((p.Z - min.Z - shiftFree) * shiftShare, 0f, maxShift);
        var camera = GetComponent<Camera>();
        float fov = camera is null ? 60f : camera.FieldOfView;
        float aspect = camera is null ? 1f : camera.Aspect;
        float f = 1f / MathF.Tan(fov * EulerMath.Deg2Rad * 0.5f);
        // Framed from where the view follows now (it lags the leader), so a quick swerve keeps the crowd too.
        var centre = _follow - new Vector3(0f, 0f, shift);
        var look = centre + new Vector3(0f, 0f, lookAhead);
        if (Fits(1f)) return (1f, shift);
        float lo = 1f, hi = MathF.Max(1f, maxPullBack);
        if (!Fits(hi)) return (hi, shift);
        for (int i = 0; i < 12; i++)
        {
            float mid = (lo + hi) * 0.5f;
            if (Fits(mid)) hi = mid; else lo = mid;
        }
        return (hi, shift);

        bool Fits(float pull)
        {
            var eye = centre + offset * pull;
            var forward = Vector3.Normalize(look - eye);
            var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
            var up = Vector3.Cross(forward, right);
            for (int c = 0; c < 8; c++)
            {
                var corner = new Vector3((c & 1) == 0 ? min.X : max.X, (c & 2) == 0 ? min.Y : max.Y, (c & 4) == 0 ? min.Z : max.Z);
                var d = corner - eye;
                float z = Vector3.Dot(d, forward);
                if (z <= 0.01f) return false;
                if (MathF.Abs(Vector3.Dot(d, right) * f / (aspect * z)) > crowdFill) return false;
                if (MathF.Abs(Vector3.Dot(d, up) * f / z) > crowdFill) return false;
            }
            return true;
        }
    }

    /// <summary>
    /// Frames the span from the nest's base to a little above the leader (which rides the lift):
    /// the camera looks at its middle from <see cref="finishDirection"/>, far enough back for the
    /// span to fit the field of view.
    /// </summary>
    private (Vector3 Position, Vector3 Look) FinishView()
    {
        var bottom = nest.Position;
        var top = leader.Position;
        if (top.Y < bottom.Y) top = bottom;
        // The whole lift: up to the top of its marks once they show, so the camera settles while the lift rises.
        if (marks is not null && marks.ShownTop > 0) top.Y = MathF.Max(top.Y, bottom.Y + marks.PoleTop);
        var centre = (bottom + top) * 0.5f;
        float halfSpan = (top - bottom).Length() * 0.5f + finishMargin;
        var camera = GetComponent<Camera>();
        float fov = camera is null ? 60f : camera.FieldOfView;
        float aspect = camera is null ? 1f : camera.Aspect;
        float tanHalf = MathF.Tan(fov * EulerMath.Deg2Rad * 0.5f);
        float reserved = Math.Clamp(topReserved, 0f, 0.6f);
        // Fit the span in the part of the view below the HUD, and across its width.
        float fit = tanHalf * MathF.Min(1f - reserved, aspect);
        float distance = MathF.Max(finishMinDistance, halfSpan / fit);
        var dir = Vector3.Normalize(finishDirection);
        // Looking a little above the span's middle puts the middle in the middle of the free part.
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, -dir));
        var up = Vector3.Cross(-dir, right);
        if (up.Y < 0f) up = -up;
        return (centre + dir * distance, centre + up * (reserved * tanHalf * distance));
    }
}
