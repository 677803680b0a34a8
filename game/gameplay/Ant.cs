using Engine;

namespace Antline;

/// <summary>
/// One ant of the crowd. It joins the leader's crowd list while enabled; each physics step it runs
/// at the leader's speed, takes the leader's facing and pulls toward the leader. An obstacle kills
/// it (cut, flattened or shrivelled), food makes it stop and turn to eat, the finish sends it into
/// the nest.
/// </summary>
public sealed class Ant : Behaviour
{
    public const string EatTrigger = "Eat";
    public const string WalkTrigger = "Walk";

    private const float PullSpeed = 4f;
    private const float BirthPush = 10000f;
    private const float TextRise = 0.5f;
    private const float TextRiseDuration = 0.5f;
    private const float TurnDuration = 0.25f;
    private const float HomeDuration = 1f;
    private const float SpreadSpeed = 3f;
    // A newborn's body starts this share of the way out to its place and eases out the rest, so a
    // batch of births opens like the crowd itself instead of walking out side by side on one ring.
    private const float BirthSpreadStart = 0.35f;
    private const float BirthSpreadRate = 5f;

    private PlayerController _player = null!;
    private GameEngine _ge = null!;
    private float _moveSpeed;
    private bool _levelFinished;
    private bool _eating;
    private bool _onStart;
    private GameObject? _lastFood;
    private Tween _twLook;
    private SphereCollider _collider = null!;

    /// <summary>The obstacle whose kind the crowd is dying by; none when empty. Shared by all ants of the run.</summary>
    public static Obstacle? LastObstacle
    {
        get => CrowdDeathCause.OfRun.Obstacle;
        set => CrowdDeathCause.OfRun.Obstacle = value;
    }

    /// <summary>The kind read from <see cref="LastObstacle"/>. Shared by all ants of the run.</summary>
    public static ObstacleTypeEnum _lastObstacleType
    {
        get => CrowdDeathCause.OfRun.Kind;
        set => CrowdDeathCause.OfRun.Kind = value;
    }

    public Animator anim = null!;
    public Rigidbody rb = null!;

    /// <summary>The world-space text shown rising from a killed ant; an inactive child until then.</summary>
    public GameObject deadTextCanvas = null!;

    public GameObject cutParticle = null!;

    /// <summary>The body parts that fall away when a knife cuts the ant.</summary>
    public List<GameObject> choppedParts = new();

    /// <summary>An empty inactive child that carries the cut-off parts away; made with the ant, so a cut makes no object.</summary>
    public GameObject? cutOffPart;

    private GameObject? _cutOff;

    /// <summary>The drawn body, offset from the ant's origin to its place in the crowd; optional.</summary>
    public FigureRenderer? body;

    // The ant's place in the crowd: a point in the unit disc, the world offset it has reached, and
    // what that offset was last computed for.
    private Vector2 _slot;
    private Vector3 _offset;
    private int _formationVersion = -1;
    private Quaternion _placedRotation;
    private float _placedScale;
    private bool _spreading;
    private bool _hasSlot;
    private bool _newborn;

    // Made with the copy, so joining and leaving the hub's signals at a birth or a death makes none.
    private readonly Action<Vector3> _onLevelFinished;
    private readonly Action<bool> _onFood;

    public Ant()
    {
        _onLevelFinished = LevelFinished;
        _onFood = OnFood;
    }

    public bool IsEating => _eating;

    /// <summary>Where the body is drawn, from the ant's origin, in world axes.</summary>
    internal Vector3 DrawnOffset => _offset;

    /// <summary>Where the body is walking to in the formation, from the ant's origin, in world axes.</summary>
    internal Vector3 FormationOffset => _hasSlot && !_levelFinished ? _player.Formation.Offset(_slot) : _offset;

    public bool HasLeftCrowd => _levelFinished;

    public GameObject? LastFood => _lastFood;

    /// <summary>Sizes what a knife's cut will use, so that the cut allocates nothing; a pool calls it on the copies it keeps.</summary>
    public void Prepare() => cutOffPart?.Transform.EnsureChildCapacity(choppedParts.Count);

    protected override void Awake() => Prepare();

    protected override void OnEnable()
    {
        _player = PlayerController.Instance;
        if (_player == null) _player = FindFirstObjectByType<PlayerController>()!;
        _ge = GameEngine.Instance;
        if (_ge == null) _ge = FindFirstObjectByType<GameEngine>()!;

        if (!_hasSlot)
        {
            _slot = _player.Formation.NextSlot();
            _hasSlot = true;
        }
        _player.ChangeAntList(this, true);
        _ge.LevelFinished += _onLevelFinished;
        _ge.OnFoodEating += _onFood;
        _collider = GetComponent<SphereCollider>()!;

        // A new ant is pushed back once, so a batch of newborns spreads out behind the leader.
        if (!_onStart)
        {
            rb.AddForce(new Vector3(0f, 0f, -BirthPush), ForceMode.Force);
            _newborn = true;
        }
    }

    protected override void Start() => _onStart = true;

    protected override void OnDisable()
    {
        _player?.ChangeAntList(this, false);
        if (_ge is not null)
        {
            _ge.LevelFinished -= _onLevelFinished;
            _ge.OnFoodEating -= _onFood;
        }
        CrowdDeathCause.Of(World).Obstacle = null;
    }

    /// <summary>
    /// The physics step of a following ant: the leader's speed and facing, the pull toward the
    /// leader, and the body's place in the crowd. The leader runs it for every listed ant right
    /// after its own step, from one dense list, so that thousands of ants cost a loop.
    /// </summary>
    internal void Follow(float step)
    {
        if (_levelFinished) return;
        _moveSpeed = _player.moveSpeed;
        var t = Transform;
        var leader = _player.Transform;
        if (!_eating)
        {
            // Written only when it differs: an unchanged write would still mark the whole ant moved.
            var facing = leader.Rotation;
            if (t.Rotation != facing) t.Rotation = facing;
        }

        var position = t.Position;
        var d = leader.Position - position;
        float distance = d.Length();
        var target = position;
        target.Z += _moveSpeed * step;
        if (distance > 0f) target += d * (PullSpeed * MathF.Min(distance, 1f) * step / distance);
        rb.MovePosition(target);

        if (body is not null) Place(step);
    }

    /// <summary>How far into an ant's object the fields <see cref="Follow"/> reads run.</summary>
    internal const int FollowBytes = 256;

    /// <summary>Starts loading what <see cref="Follow"/> reads besides the ant itself.</summary>
    internal void PrefetchParts()
    {
        CacheHint.Prefetch(Transform);
        CacheHint.Prefetch(rb);
    }

    // Keeps the visible body at its world offset in the crowd whatever the ant's turn and size.
    private void Place(float step)
    {
        var formation = _player.Formation;
        var t = Transform;
        var rotation = t.Rotation;
        float scale = t.LossyScale.X;
        if (formation.Version == _formationVersion && !_spreading && rotation == _placedRotation && scale == _placedScale) return;

        var goal = formation.Offset(_slot);
        if (!_player.LevelStarted) _offset = goal; // ants there before the start take their places at once
        else if (_newborn)
        {
            // Born during the run: from part of the way out, easing into its place, each on its own line.
            if (!_spreading && _formationVersion < 0) _offset = goal * BirthSpreadStart;
            var eased = Vector3.Lerp(_offset, goal, 1f - MathF.Exp(-BirthSpreadRate * step));
            _offset = MathUtil.MoveTowards(eased, goal, SpreadSpeed * 0.1f * step);
            if (_offset == goal) _newborn = false;
        }
        else _offset = MathUtil.MoveTowards(_offset, goal, SpreadSpeed * step);
        _spreading = _offset != goal;
        _formationVersion = formation.Version;
        _placedRotation = rotation;
        _placedScale = scale;
        var local = scale != 0f ? Vector3.Transform(_offset, Quaternion.Inverse(rotation)) / scale : Vector3.Zero;
        body!.LocalPosition = local;
        _collider.Center = local;
    }

    /// <summary>
    /// Keeps the drawn body where it stands in the crowd after the ant turned since the last step
    /// (a turn to its food runs in frames): only the figure moves, the trigger waits for the step.
    /// </summary>
    internal void KeepBodyInPlace()
    {
        if (body is null || _levelFinished) return;
        var t = Transform;
        var rotation = t.Rotation;
        if (rotation == _placedRotation) return;
        float scale = t.LossyScale.X;
        body.LocalPosition = scale != 0f ? Vector3.Transform(_offset, Quaternion.Inverse(rotation)) / scale : Vector3.Zero;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(CrowdTags.Obstacle))
        {
            _collider.Enabled = false;
            _levelFinished = true;
            var cause = CrowdDeathCause.Of(World);
            if (cause.Obstacle == null)
            {
                cause.Obstacle = other.GetComponent<Obstacle>();
                cause.Kind = cause.Obstacle!.obstacleType;
            }
            HitObstacle(cause.Kind, other.GetComponent<Obstacle>());
        }
        if (other.CompareTag(CrowdTags.Finish)) _ge.FinishReached();
        if (other.CompareTag(CrowdTags.Food))
        {
            _lastFood = other.GameObject;
            _eating = true;
        }
    }

    private void HitObstacle(ObstacleTypeEnum obstacleType, Obstacle? touched)
    {
        HapticManager.Play(HapticKind.LightImpact);
        GameAudio.PlayAt(SoundEvent.AntDeath, Transform.Position);
        _ge.HazardKilled(Transform.Position);
        anim.Enabled = false;
        _player.ChangeAntList(this, false);
        _ge.LevelFinished -= _onLevelFinished;
        SettleOnBody();
        var t = Transform;
        var p = t.Position;

        // Out of the ant, so it rises where the ant died whatever becomes of the body; a death in the
        // moment of an earlier one at the same obstacle counts on that text instead.
        if (!_ge.Deaths.Join(touched))
        {
            var text = deadTextCanvas.Transform;
            text.SetParent(null, worldPositionStays: true);
            deadTextCanvas.SetActive(true);
            if (deadTextCanvas.GetComponent<TextMesh>() is { } label) _ge.Deaths.Start(touched, label);
            text.TweenLocalPositionY(TextRise, TextRiseDuration).SetEase(Ease.OutCubic).SetRelative()
                .OnComplete(deadTextCanvas, static label => Destroy(label));
        }

        switch (obstacleType)
        {
            case ObstacleTypeEnum.Hand:
            case ObstacleTypeEnum.FlySwatter:
                DeathAnimation.Flatten(t, DeathAnimation.Duration).OnComplete(GameObject, static go => Destroy(go));
                break;
            case ObstacleTypeEnum.Spray:
                DeathAnimation.Shrivel(t, DeathAnimation.Duration).OnComplete(GameObject, static go => Destroy(go));
                return;
            case ObstacleTypeEnum.Knife:
                // The ant's own empty child, taken out to stand unturned where it was cut.
                var part = cutOffPart ?? new GameObject("Cut Off Part");
                part.Transform.SetParent(null, worldPositionStays: false);
                part.Transform.Position = p;
                part.Transform.Rotation = Quaternion.Identity;
                part.Transform.LocalScale = Vector3.One;
                part.SetActive(true);
                _cutOff = part;
                foreach (var piece in choppedParts)
                {
                    piece.Transform.SetParent(part.Transform, worldPositionStays: true);
                    ShowCutOff(piece);
                }
                DeathAnimation.Cut(t, part.Transform, DeathAnimation.Duration, tiltRelative: true)
                    .OnComplete(this, static ant =>
                    {
                        Destroy(ant._cutOff!);
                        Destroy(ant.GameObject);
                    });
                break;
            default:
                return;
        }

        DeathAnimation.PlayParticles(cutParticle, p);
    }

    private void OnFood(bool eaten)
    {
        if (_lastFood == null) return;
        _twLook.Kill();
        var t = Transform;
        if (eaten)
        {
            _lastFood = null;
            _eating = false;
            t.TweenRotation(Vector3.Zero, TurnDuration).OnComplete(this, static ant => ant._eating = false);
            anim.SetTrigger(WalkTrigger);
        }
        else
        {
            anim.SetTrigger(EatTrigger);
            _twLook = t.TweenLookAt(_lastFood!.Transform.Position, TurnDuration);
        }
    }

    private void LevelFinished(Vector3 pos)
    {
        _levelFinished = true;
        _collider.Enabled = false;
        SettleOnBody();
        Transform.TweenPosition(pos, HomeDuration).OnComplete(GameObject, static go =>
        {
            HapticManager.Play(HapticKind.LightImpact);
            GameAudio.Play(SoundEvent.Arrival);
            if (GameEngine.Instance is { } hub && hub != null) hub.AntHome();
            Destroy(go);
        });
    }

    // A part drawn by the ant's own figure until now is drawn by the piece from here on.
    private void ShowCutOff(GameObject piece)
    {
        if (piece.GetComponent<FigureRenderer>() is not { } drawn) return;
        piece.SetActive(true);
        if (body is not null) body.ShownParts &= ~drawn.ShownParts;
    }

    /// <summary>Moves the ant's origin onto its visible body, so what follows happens where the player sees the ant.</summary>
    private void SettleOnBody()
    {
        if (body is null || _offset == Vector3.Zero) return;
        Transform.Position += _offset;
        body.LocalPosition = Vector3.Zero;
        _collider.Center = Vector3.Zero;
        _offset = Vector3.Zero;
    }
}
