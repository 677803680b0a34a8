using Engine;

namespace Antline;

/// <summary>
/// The crowd's leader. Keeps the crowd list and its count label, waits for the start tap, then
/// runs along world +z one step per physics step while the ants follow it; brakes at food and
/// speeds up again when the food is eaten or left; swells and tints its abdomen with the birth
/// bar; dies on an obstacle once no ant is left to shield it, and at the finish turns about, jumps
/// onto the nest and hands over to the hub's finish move.
/// </summary>
public sealed class PlayerController : Behaviour
{
    public const string EatTrigger = "Eat";
    private const float BrakeDuration = 0.5f;
    private const float SpeedUpDuration = 0.5f;
    private const float TurnDuration = 0.5f;
    private const float JumpHeightOverNest = 1f;
    private const float JumpPower = 1.5f;
    private const float JumpDuration = 0.5f;
    // How long after a food signal the ants may still be turning (to the food or back).
    private const float TurnWindow = 0.35f;

    public GameEngine ge = null!;
    public EndScreenController endScreenController = null!;

    /// <summary>The crowd controller of the loaded level; set when it is created.</summary>
    public static PlayerController Instance { get; private set; } = null!;

    private Tween _twSlowDown;
    private bool _levelStarted;
    private bool _levelFinished;

    /// <summary>Forward speed in units per second. Authored as the cruising speed; 0 until the start tap. The ants read it every physics step.</summary>
    public float moveSpeed;

    private float _setMoveSpeed;
    private readonly List<Ant> _antOnCrowdList = new();
    // The same ants' transforms, side by side, for the passes that only need where each ant is.
    private readonly List<Transform> _crowdTransforms = new();

    public Animator anim = null!;

    /// <summary>Shows the crowd's size; its parent (the label's holder) is hidden at the finish and at death.</summary>
    public TextMesh countText = null!;

    public DragSteering dragSteering = null!;
    public GameObject cutParticle = null!;

    /// <summary>The body parts that fall away when a knife cuts the leader.</summary>
    public List<GameObject> choppedParts = new();

    /// <summary>Abdomen colour with an empty birth bar (0) and a full one (1).</summary>
    public List<Color> assColors = new();

    public GameObject antAss = null!;
    public MeshRenderer antAssRenderer = null!;
    private Material? _assMaterial;

    // Set once a death has begun: a second obstacle or a late finish must not end the level twice.
    private bool _dying;
    private float _turning;
    private Collider? _collider;
    private readonly CrowdFormation _formation = new();

    /// <summary>The living ants that follow the leader, in the order they joined.</summary>
    public IReadOnlyList<Ant> Crowd => _antOnCrowdList;

    /// <summary>The transforms of <see cref="Crowd"/>, in the same order.</summary>
    internal IReadOnlyList<Transform> CrowdTransforms => _crowdTransforms;

    public bool LevelStarted => _levelStarted;

    public bool LevelFinished => _levelFinished;

    /// <summary>The cruising speed taken from the authored <see cref="moveSpeed"/>.</summary>
    public float CruisingSpeed => _setMoveSpeed;

    /// <summary>Where the ants spread around the leader, sized for the crowd.</summary>
    internal CrowdFormation Formation => _formation;

    [RunAtStartup(StartupPhase.SubsystemRegistration)]
    private static void ResetForNewRun() => Instance = null!;

    protected override void Awake()
    {
        Instance = this;
        _setMoveSpeed = moveSpeed;
        moveSpeed = 0f;
        _collider = GetComponent<Collider>();
        _twSlowDown = Tween.To(this, static p => p.moveSpeed, static (p, v) => p.moveSpeed = v, 0f, BrakeDuration)
            .SetAutoKill(false)
            .SetUpdate(TweenUpdate.Physics)
            // Kept for the whole level, and ended with the leader's object rather than outliving it.
            .SetLink(GameObject)
            .Pause();
    }

    protected override void Start()
    {
        // The abdomen's own material, made now rather than in the first step of the run.
        _assMaterial = antAssRenderer?.Material;
        ge.OnFoodEating += OnFood;
        ge.LevelFinished += LevelFinishedHandler;
        endScreenController.LevelStarted += LevelStartedHandler;
    }

    protected override void OnDisable()
    {
        if (ge is not null)
        {
            ge.OnFoodEating -= OnFood;
            ge.LevelFinished -= LevelFinishedHandler;
        }
        if (endScreenController is not null) endScreenController.LevelStarted -= LevelStartedHandler;
    }

    /// <summary>Makes room in the crowd list for <paramref name="ants"/>, so that joining up to that many grows nothing.</summary>
    public void ReserveCrowd(int ants)
    {
        _antOnCrowdList.EnsureCapacity(ants);
        _crowdTransforms.EnsureCapacity(ants);
    }

    /// <summary>Adds <paramref name="ant"/> to the crowd list (once) or removes it, then shows the list's size.</summary>
    public void ChangeAntList(Ant ant, bool added)
    {
        if (added)
        {
            if (!_antOnCrowdList.Contains(ant))
            {
                _antOnCrowdList.Add(ant);
                _crowdTransforms.Add(ant.Transform);
            }
        }
        else
        {
            int i = _antOnCrowdList.IndexOf(ant);
            if (i >= 0)
            {
                _antOnCrowdList.RemoveAt(i);
                _crowdTransforms.RemoveAt(i);
            }
        }
        countText.Text = CountLabel(_antOnCrowdList.Count);
        _formation.Resize(_antOnCrowdList.Count);
    }

    private void LevelStartedHandler()
    {
        _levelStarted = true;
        Tween.To(this, static p => p.moveSpeed, static (p, v) => p.moveSpeed = v, _setMoveSpeed, SpeedUpDuration).SetLink(GameObject);
    }

    protected override void FixedUpdate()
    {
        float step = Time.FixedDeltaTime;
        Run(step);
        var crowd = _antOnCrowdList;
        const int Ahead = CacheHint.Distance;
        for (int i = 0; i < crowd.Count; i++)
        {
            // The ants a few places ahead start loading while this one follows.
            if (i + Ahead < crowd.Count) CacheHint.Prefetch(crowd[i + Ahead], Ant.FollowBytes);
            if (i + Ahead / 2 < crowd.Count) crowd[i + Ahead / 2].PrefetchParts();
            crowd[i].Follow(step);
        }
    }

    private void Run(float step)
    {
        if (!_levelStarted || _levelFinished) return;
        var t = Transform;
        var p = t.Position;
        t.Position = new Vector3(p.X, p.Y, p.Z + moveSpeed * step);

        float fill = MathUtil.Clamp01(endScreenController.BirthBarAmount);
        antAss.Transform.LocalScale = new Vector3(1f + fill);
        (_assMaterial ??= antAssRenderer.Material).Color = Color.Lerp(assColors[0], assColors[1], fill);
    }

    private void OnFood(bool eaten)
    {
        if (eaten) _twSlowDown.PlayBackward();
        else _twSlowDown.PlayForward();
        _turning = TurnWindow;
    }

    // Ants turn to their food in frames, about their origins at the leader: their bodies are put
    // back where they stand in the crowd before the frame is drawn.
    protected override void LateUpdate()
    {
        if (_turning <= 0f) return;
        _turning -= Time.DeltaTime;
        var crowd = _antOnCrowdList;
        for (int i = 0; i < crowd.Count; i++) crowd[i].KeepBodyInPlace();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(CrowdTags.Obstacle))
        {
            if (_antOnCrowdList.Count > 0 || _dying) return;
            var obstacle = other.GetComponent<Obstacle>()!;
            if (obstacle.obstacleType != ObstacleTypeEnum.Spray) KilledBy = obstacle.obstacleType;
            switch (obstacle.obstacleType)
            {
                case ObstacleTypeEnum.Hand:
                case ObstacleTypeEnum.FlySwatter:
                    _dying = true;
                    GameAudio.PlayAt(SoundEvent.AntDeath, Transform.Position);
                    ge.LeaderKilled(Transform.Position);
                    Flatten();
                    break;
                case ObstacleTypeEnum.Knife:
                    _dying = true;
                    GameAudio.PlayAt(SoundEvent.AntDeath, Transform.Position);
                    ge.LeaderKilled(Transform.Position);
                    Cut();
                    break;
            }
        }
        else if (other.CompareTag(CrowdTags.Finish))
        {
            if (_dying) return;
            ge.FinishReached();
            if (_collider is not null) _collider.Enabled = false;
        }
    }

    private void Flatten()
    {
        DeathAnimation.Flatten(Transform, DeathAnimation.LeaderFlattenDuration).OnComplete(this, static p => p.Dead());
    }

    private void Cut()
    {
        var t = Transform;
        var at = t.Position;
        var part = new GameObject("Cut Off Part");
        part.Transform.Position = at;
        foreach (var piece in choppedParts) piece.Transform.SetParent(part.Transform, worldPositionStays: true);

        // The leader tilts to an absolute angle, unlike an ant's relative tilt.
        DeathAnimation.Cut(t, part.Transform, DeathAnimation.Duration, tiltRelative: false).OnComplete(this, static p => p.Dead());

        DeathAnimation.PlayParticles(cutParticle, at);
    }

    /// <summary>The kind of obstacle that killed the leader, or null while it lives.</summary>
    public ObstacleTypeEnum? KilledBy { get; private set; }

    private void LevelFinishedHandler(Vector3 pos)
    {
        // Once finished or dead the level's end is decided; a repeated finish signal changes nothing.
        if (_levelFinished || _dying) return;
        _levelFinished = true;
        if (_collider is not null) _collider.Enabled = false;
        dragSteering.Enabled = false;
        anim.SetTrigger(EatTrigger);
        HideCount();
        ge.StartFinishMove(_antOnCrowdList.Count);
        var t = Transform;
        t.TweenRotation(new Vector3(0f, 180f, 0f), TurnDuration);
        t.TweenJump(pos + new Vector3(0f, JumpHeightOverNest, 0f), JumpPower, 1, JumpDuration)
            .OnComplete(static () =>
            {
                HapticManager.Play(HapticKind.HeavyImpact);
                GameAudio.Play(SoundEvent.Landing);
            });
    }

    private void Dead()
    {
        dragSteering.Enabled = false;
        HideCount();
        anim.Enabled = false;
        _levelFinished = true;
        ge.PlayerDead();
        endScreenController.LevelCompleted(false);
    }

    private void HideCount() => countText.Transform.Parent?.GameObject.SetActive(false);

    // Counts up to a few thousand are labelled from a table, so the label costs nothing per change.
    private static readonly string[] s_counts = BuildCounts(4096);

    private static string[] BuildCounts(int n)
    {
        var a = new string[n];
        for (int i = 0; i < n; i++) a[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return a;
    }

    internal static string CountLabel(int n)
        => (uint)n < (uint)s_counts.Length ? s_counts[n] : n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
