using Engine;
using Velmora;

namespace Antline;

/// <summary>
/// The level's heads-up display and end screen, on the level canvas. This half labels the level,
/// waits for the start tap, shows the level bar, runs the breeding cycle and the rising birth
/// label, and holds the end-of-level gold multiplier; the end screen and the gold rewards are in
/// EndScreenController.EndScreen.cs, the stars, the home bonus and the collect bonus's needle in
/// EndScreenController.Bonus.cs.
/// </summary>
public sealed partial class EndScreenController : Behaviour
{
    public const string GoldKey = "Gold";
    private const string LevelPrefix = "LEVEL ";

    private const float BirthBarFillDuration = 0.15f;
    private const float BirthRiseHeight = 200f;
    private const float BirthRiseDuration = 1f;
    private const float BirthPopScale = 0.5f;
    private const float BirthPopDuration = 0.25f;

    /// <summary>The controller most recently created; coins and the gameplay find the HUD here.</summary>
    public static EndScreenController Instance { get; private set; } = null!;

    /// <summary>Raised once per level, on the start tap.</summary>
    public event Action? LevelStarted;

    /// <summary>Raised at the end of every breeding cycle with the number of ants to breed.</summary>
    public event Action<int>? SpawnAnts;

    /// <summary>Gold multiplier of the level's end, set by the gameplay when the finish sequence starts.</summary>
    public int Multiplier { get; set; }

    /// <summary>Breeding progress: rises toward 1 during a cycle, falls by 1 when the ants are born; below 0 when cycles overlap.</summary>
    public float BirthBarAmount { get; private set; }

    // Scene references (the level canvas wires them); those marked optional may stay unset.
    public Text levelText = null!;
    public Text? totalValueText;
    public Text? inLevelText;
    public Text? currentLevelText;
    public Text? nextLevelText;
    public Image levelBar = null!;
    public GameObject? inLevelUIParent;
    public GameObject tapToStartButton = null!;
    public Text birthCountText = null!;

    private int _prefIndex;
    private Camera? _mainCam;
    private Tween _twBirthBarFill;
    private Tween _twBirthCountMove;
    private Vector3 _birthCountTextStartPos;
    private bool _started;

    [RunAtStartup(StartupPhase.SubsystemRegistration)]
    private static void ResetForNewRun() => Instance = null!;

    protected override void Awake()
    {
        Instance = this;
        // Two cycles at most wait at once: the running one and the one killed for it.
        _idleCycles.Push(new BirthCycle(this));
        _idleCycles.Push(new BirthCycle(this));
        _mainCam = Camera.Main;
        _birthCountTextStartPos = birthCountText.Transform.Position;
    }

    protected override void OnEnable()
    {
        _prefIndex = DataHelper.LevelNo;
        levelText.Value = LevelPrefix + _prefIndex;
        _countTotal = PlayerProfile.For(World).CollectedGold;
        _goldAtLoad = _countTotal;
        ShowTotal(_countTotal);
        if (inLevelText is not null) inLevelText.Value = LevelPrefix + _prefIndex;
        if (currentLevelText is not null) currentLevelText.Value = _prefIndex.ToString();
        if (nextLevelText is not null) nextLevelText.Value = (_prefIndex + 1).ToString();
    }

    protected override void Start() => PrepareGoldLabels();

    /// <summary>The start button's tap: shows the in-level HUD, starts the crowd and the level.</summary>
    public void TappedToStart()
    {
        _started = true;
        tapToStartButton.SetActive(false);
        if (inLevelUIParent is not null) inLevelUIParent.SetActive(true);
        LevelStarted?.Invoke();
        Game.Start();
    }

    /// <summary>Level progress, 0..1 (the bar keeps the fill within that range).</summary>
    public void FillLevelBar(float val) => levelBar.FillAmount = val;

    /// <summary>Starts a breeding cycle for <paramref name="value"/> ants; a running cycle breeds its ants at once first.</summary>
    public void OnFoodEaten(int value)
    {
        // Killed outside tween callbacks, so the running cycle's kill callback breeds its ants now.
        _twBirthBarFill.Kill();
        // Each cycle keeps its own count, handed back once it has bred: a cycle makes no closure.
        var cycle = _idleCycles.Count > 0 ? _idleCycles.Pop() : new BirthCycle(this);
        cycle.Value = value;
        // Tied to the HUD so that a cycle never outlives its level; its ants are still bred then.
        _twBirthBarFill = Tween.To(this, static h => h.BirthBarAmount, static (h, v) => h.BirthBarAmount = v, 1f, BirthBarFillDuration)
            .SetLink(GameObject)
            .OnKill(cycle, static c =>
            {
                var hud = c.Hud;
                int value = c.Value;
                hud._idleCycles.Push(c);
                hud.SpawnAnts?.Invoke(value);
                hud.BirthBarAmount -= 1f;
            });
    }

    private sealed class BirthCycle(EndScreenController hud)
    {
        public readonly EndScreenController Hud = hud;
        public int Value;
    }

    private readonly Stack<BirthCycle> _idleCycles = new(2);

    /// <summary>Shows "+value" rising from the label's start position; a rise in progress starts over.</summary>
    public void ShowBirthCount(int value)
    {
        // The label keeps its visibility: only a finished rise hides it.
        _twBirthCountMove.Kill();
        birthCountText.Value = BirthLabel(value);
        var label = birthCountText.Transform;
        label.Position = _birthCountTextStartPos;
        _twBirthCountMove = label.TweenLocalPositionY(BirthRiseHeight, BirthRiseDuration).SetRelative().SetEase(Ease.OutCubic)
            .OnStart(label, static l =>
            {
                l.TweenScale(1f, BirthPopDuration).From(BirthPopScale);
                l.GameObject.SetActive(true);
            })
            .OnComplete(label, static l => l.GameObject.SetActive(false));
    }

    // The labels of the births a food can make, made once: a birth then formats nothing.
    private static readonly string[] s_birthLabels = Enumerable.Range(0, 256).Select(n => "+" + n).ToArray();

    internal static string BirthLabel(int n) => (uint)n < (uint)s_birthLabels.Length ? s_birthLabels[n] : "+" + n;
}
