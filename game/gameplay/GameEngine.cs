using Engine;

namespace Antline;

/// <summary>
/// The level's gameplay hub: holds the scene references the gameplay shares and relays its
/// signals. Food reports contacts and meals through it, the crowd and the ants hear them as
/// <see cref="OnFoodEating"/>; a finish contact becomes <see cref="LevelFinished"/>; the HUD's
/// breeding cycle makes it breed ants behind the leader; at the finish it lifts the leader on the
/// nest and declares the level won; each frame it fills the level bar.
/// </summary>
public sealed class GameEngine : Behaviour
{
    private const float SpawnBehind = 0.5f;
    private const float SpawnStartScale = 0.02f;
    private const float SpawnEndScale = 0.04f;
    private const float SpawnGrowDuration = 0.25f;
    private const int FinishAntCap = 24;
    private const float LiftRisePerAnt = 0.5f;
    private const float LiftSecondsPerAnt = 0.2f;
    private const float LiftDelay = 1f;
    private const int LiftChildIndex = 1;
    private const int HandlerRoom = 64;
    private const int TweensPerAnt = 6;

    /// <summary>The hub of the loaded level; set when the hub is created, never cleared.</summary>
    public static GameEngine Instance { get; private set; } = null!;

    // Every ant of the crowd hears these two: lists that grow in place, so a birth or a death
    // copies no list of handlers.
    private readonly HandlerList<bool> _onFoodEating = new(HandlerRoom);
    private readonly HandlerList<Vector3> _levelFinished = new(HandlerRoom);

    /// <summary>Food signal: false when a body enters a food item, true when it is eaten up or left.</summary>
    public event Action<bool>? OnFoodEating
    {
        add => _onFoodEating.Add(value);
        remove => _onFoodEating.Remove(value);
    }

    /// <summary>Finish signal, with the nest's world position.</summary>
    public event Action<Vector3>? LevelFinished
    {
        add => _levelFinished.Add(value);
        remove => _levelFinished.Remove(value);
    }

    /// <summary>An ant walked into the nest; with the number home so far.</summary>
    public event Action<int>? AntArrived;

    /// <summary>A hazard killed an ant (or the leader) at this world position.</summary>
    public event Action<Vector3>? HazardKill;

    /// <summary>The finish move is over, just before the level is declared won.</summary>
    public event Action? FinishMoveEnded;

    private bool _levelFailed;

    /// <summary>The "-N" texts of the deaths of this level's moments.</summary>
    internal DeathMoments Deaths { get; } = new();

    public EndScreenController endScreenController = null!;
    public PlayerController player = null!;

    /// <summary>The nest: its z is the level's length, its position the finish target, its second child the lift.</summary>
    public GameObject antNest = null!;

    /// <summary>The ant that births copy.</summary>
    public GameObject antTemplate = null!;

    /// <summary>True once the leader has died; the level bar stays where it was.</summary>
    public bool LevelFailed => _levelFailed;

    private int _arrived;
    private int _antsLost;
    private float _finishRise = -1f;

    /// <summary>Ants that have walked into the nest this level.</summary>
    public int ArrivedCount => _arrived;

    /// <summary>How far the lift will rise once the finish move has started (negative before).</summary>
    public float PlannedLiftRise => _finishRise;

    /// <summary>The most ants the lift counts, and how far it rises per ant: the mark of multiplier m stands (m - 1) above the deck's start.</summary>
    public static int LiftAntCap => FinishAntCap;

    public static float LiftRiseOfAnt => LiftRisePerAnt;

    [RunAtStartup(StartupPhase.SubsystemRegistration)]
    private static void ResetForNewRun() => Instance = null!;

    protected override void Awake()
    {
        Instance = this;
        CrowdLayers.Apply();
    }

    protected override void Start()
    {
        endScreenController.SpawnAnts += SpawnAnts;
        // Every ant the level's food can breed, copied now rather than in the frames they are born.
        int births = 0;
        foreach (var food in FindObjectsByType<Food>()) births += Math.Max(0, food.eatCount);
        AntPool.Prepare(antTemplate, births, GameObject);
        // Room for the whole crowd the food can make, so its births grow no list in the frame.
        int crowd = player.Crowd.Count + births;
        player.ReserveCrowd(crowd);
        // The effects of the level played from kept copies: a death burst for each of the crowd at
        // once at worst, a coin's sparkle a frame.
        if (antTemplate.GetComponent<Ant>() is { cutParticle: { } cut }) EffectPool.Prepare(cut, crowd + 1, GameObject);
        if (player.cutParticle is { } leaderCut) EffectPool.Prepare(leaderCut, 1, GameObject);
        foreach (var coin in FindObjectsByType<Coin>())
            if (coin.coinParticle is { } sparkle) EffectPool.Prepare(sparkle, 1, GameObject);
        // A death takes its text, and a knife's its cut-off part, out to the root of the level.
        GameObject.Scene.EnsureRootCapacity(GameObject.Scene.RootCount + 2 * crowd + HandlerRoom);
        // A birth grows its ant with a tween, a death plays a few (the text, the body, a knife's part).
        Tween.Reserve(Tween.LiveCount + TweensPerAnt * crowd + HandlerRoom);
        // Every ant is a body with a volume, alive or dying at once at worst.
        Physics.Reserve(crowd + HandlerRoom, crowd + HandlerRoom);
        // Their figures, and the death texts that rise from them, are drawn from the render lists.
        var drawn = RenderRegistry.Of(World);
        drawn.Figures.EnsureCapacity(drawn.Figures.Count + crowd + HandlerRoom);
        drawn.Texts.EnsureCapacity(drawn.Texts.Count + crowd + HandlerRoom);
        _onFoodEating.EnsureCapacity(_onFoodEating.Count + births + HandlerRoom);
        // Each ant born runs its animators: the whole crowd's, dying ones included, at once at worst.
        Animator.Reserve(2 * crowd * antTemplate.GetComponentsInChildren<Animator>(includeInactive: true).Count + HandlerRoom);
        _levelFinished.EnsureCapacity(_levelFinished.Count + births + HandlerRoom);
    }

    protected override void OnDisable()
    {
        if (endScreenController is not null) endScreenController.SpawnAnts -= SpawnAnts;
    }

    protected override void Update()
    {
        if (_levelFailed) return;
        float progress = player.Transform.Position.Z / antNest.Transform.Position.Z;
        endScreenController.FillLevelBar(MathUtil.Clamp01(progress));
    }

    /// <summary>Raises <see cref="OnFoodEating"/>; called by food items.</summary>
    public void AntsOnFood(bool eaten) => _onFoodEating.Raise(eaten);

    /// <summary>A food item is eaten up: the HUD starts a breeding cycle worth <paramref name="value"/> ants.</summary>
    public void OnFoodEaten(int value) => endScreenController.OnFoodEaten(value);

    /// <summary>The leader died: the level bar stops.</summary>
    public void PlayerDead() => _levelFailed = true;

    /// <summary>Raises <see cref="LevelFinished"/> with the nest's position; called on finish contacts.</summary>
    public void FinishReached() => _levelFinished.Raise(antNest.Transform.Position);

    /// <summary>Lifts the leader on the nest for <paramref name="count"/> arriving ants, sets the multiplier, then wins the level.</summary>
    public void StartFinishMove(int count)
    {
        int c = Math.Min(count, FinishAntCap);
        endScreenController.Multiplier = c / 2 + 1;
        // Every ant home counts for the stars and the home bonus, past the lift's cap too.
        endScreenController.AntsHome = count;
        _finishRise = LiftRisePerAnt * c;
        var lift = antNest.Transform.GetChild(LiftChildIndex);
        player.Transform.SetParent(lift, worldPositionStays: true);
        lift.TweenLocalPositionY(LiftRisePerAnt * c, c * LiftSecondsPerAnt)
            .SetEase(Ease.OutCubic)
            .SetRelative()
            .SetDelay(LiftDelay)
            .OnComplete(this, static hub =>
            {
                hub.FinishMoveEnded?.Invoke();
                hub.endScreenController.LevelCompleted(true);
            });
    }

    /// <summary>An ant got home into the nest (called as each one arrives).</summary>
    public void AntHome()
    {
        _arrived++;
        AntArrived?.Invoke(_arrived);
    }

    /// <summary>A hazard killed an ant of the crowd at <paramref name="at"/>.</summary>
    public void HazardKilled(Vector3 at)
    {
        _antsLost++;
        HazardKill?.Invoke(at);
    }

    /// <summary>A hazard killed the leader at <paramref name="at"/> (not counted among the ants lost).</summary>
    public void LeaderKilled(Vector3 at) => HazardKill?.Invoke(at);

    /// <summary>Ants of the crowd that hazards killed this level (the leader not counted).</summary>
    public int AntsLost => _antsLost;

    /// <summary>The HUD's breeding cycle ended: <paramref name="count"/> ants are born behind the leader, from the pool while it lasts.</summary>
    internal void SpawnAnts(int count)
    {
        if (count >= 1)
        {
            GameAudio.Play(SoundEvent.Birth);
            var rotation = antTemplate.Transform.Rotation;
            for (int i = 0; i < count; i++)
            {
                var at = player.Transform.Position - Vector3.UnitZ * SpawnBehind;
                var ant = AntPool.Spawn(antTemplate, at, rotation);
                ant.Transform.TweenScale(SpawnEndScale, SpawnGrowDuration).From(SpawnStartScale);
            }
        }
        endScreenController.ShowBirthCount(count);
    }
}
