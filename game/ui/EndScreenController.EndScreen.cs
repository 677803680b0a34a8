using Engine;
using Velmora;

namespace Antline;

// The end of the level: the level's gold, the result, the timed reveal, the collect bursts that
// store the new total, leaving the level, and the cosmetic switches.
public sealed partial class EndScreenController
{
    // A picked-up gem's icon: a little larger than the counter's gem as it leaves the coin, a
    // little smaller as it lands, never far from the counter's size.
    private const float CoinIconStartScale = 1.2f;
    private const float CoinIconEndScale = 0.85f;
    private const float CoinIconFlightDuration = 0.5f;
    private const float CoinCountDuration = 0.25f;
    private const float RevealStepSeconds = 1f;
    private const float WinCountDuration = 1f;
    private const int SingleBurstCap = 10;
    private const int BonusBurstCap = 20;
    private const float BurstRadius = 100f;
    private const int BurstJitterMin = -25, BurstJitterMaxExclusive = 25;
    private const float BurstSpreadDuration = 0.25f;
    private const float BurstShakeDuration = 0.5f;
    private const float BurstShakeStrength = 50f;
    private const int BurstShakeVibrato = 10;
    private const float BurstShakeRandomness = 90f;
    private const float IconFlightDuration = 0.5f;
    private const float TotalCountDuration = 0.5f;
    private const float LeaveActivationDelay = 1f;

    public GameObject winButton = null!;
    public GameObject loseButton = null!;
    public Text endText = null!;
    public GameObject endPanel = null!;
    public Text countText = null!;
    public Image gemIcon = null!;
    public Image goldIcon = null!;
    public GameObject gemStat = null!;
    public GameObject goldStat = null!;
    public List<GameObject> gemObjects = new();
    public List<GameObject> goldObjects = new();
    public List<GameObject> ribbons = new();
    public List<GameObject> backgrounds = new();
    public List<GameObject> stars = new();
    public string winText = "YOU WIN";
    public string loseText = "YOU LOSE";
    public GameObject confettiesParent = null!;

    /// <summary>Optional: shows the multiplier that produced the win count ("x7").</summary>
    public Text? multiplierText;

    /// <summary>Optional: the badge behind <see cref="multiplierText"/>, shown with it after a win only.</summary>
    public GameObject? multiplierBadge;

    private int _countLevel;
    private int _countTotal;
    private int _ribbonNumber;
    private int _backgroundNumber;
    private bool _goldCollected;
    private Tween _twCountCoin;

    // The stored total when the level came up, and the level's coins at face value: a won level
    // keeps them however the player leaves it.
    private int _goldAtLoad;
    private int _countPicked;

    // The total an accepted collect stores; written once, as its count ends or when the player leaves.
    private int _collectTarget;
    private bool _collectUnstored;
    private bool _collectCounted;

    // Set when the player leaves (next, try again, restart): from then on the screen takes no tap.
    private bool _left;
    private bool _ended;

    /// <summary>Optional: the collect buttons, which look spent once either has been taken.</summary>
    public Button? collectButton;
    public Button? bonusCollectButton;

    /// <summary>True once the player has left this level; its end screen takes no more taps.</summary>
    public bool HasLeft => _left;

    /// <summary>A coin picked up at <paramref name="position"/> (world): adds to the level's gold and flies an icon to the total.</summary>
    public void GoldCollectedThisLevel(int number, Vector3 position)
    {
        // The level's gold is settled at its end: a coin an ant still touches then is not counted.
        if (_ended) return;
        _countLevel = GoldPreference.Add(_countLevel, number);
        _countPicked = GoldPreference.Add(_countPicked, number);
        _mainCam ??= Camera.Main;
        var screen = _mainCam is not null ? _mainCam.WorldToScreenPoint(position) : position;

        // The icon is the counter's own gem, at the counter's size on this screen, centred on the
        // coin's screen point; it flies to the middle of the counter's gem, wherever the window's
        // shape puts it. Icons are kept copies: a pickup makes nothing.
        var flyer = TakeFlyingGem();
        flyer.Number = number;
        var icon = flyer.Icon;
        var rect = flyer.Rect;
        var t = icon.Transform;
        var stat = gemStat.GetComponent<RectTransform>();
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
        var target = new Vector3(screen.X, screen.Y, 0f);
        if (stat is not null)
        {
            var wanted = stat.ScreenRect;
            var perUnit = rect.ScreenScale;
            rect.SizeDelta = new Vector2(wanted.Width / MathF.Max(perUnit.X, 1e-6f), wanted.Height / MathF.Max(perUnit.Y, 1e-6f));
            target = new Vector3(wanted.Center.X, wanted.Center.Y, 0f);
        }
        t.Position = new Vector3(screen.X, screen.Y, 0f);
        t.LocalScale = new Vector3(CoinIconStartScale);
        icon.SetActive(true);
        t.TweenScale(CoinIconEndScale, CoinIconFlightDuration).SetLink(icon);
        t.TweenPosition(target, CoinIconFlightDuration).SetLink(icon)
            .OnComplete(flyer, static f => f.Hud.CountCoinIntoTotal(f.Number))
            .OnKill(flyer, static f => f.Park());
    }

    // Gems in the air at once are a few: a pickup's flight is half a second.
    private const int KeptFlyingGems = 8;

    private sealed class FlyingGem(EndScreenController hud, GameObject icon, RectTransform rect)
    {
        public readonly EndScreenController Hud = hud;
        public readonly GameObject Icon = icon;
        public readonly RectTransform Rect = rect;
        public int Number;

        public void Park()
        {
            if (Icon.IsDestroyed) return;
            Icon.SetActive(false);
            Hud._idleGems.Push(this);
        }
    }

    private readonly Stack<FlyingGem> _idleGems = new(KeptFlyingGems);

    private FlyingGem TakeFlyingGem() => _idleGems.Count > 0 ? _idleGems.Pop() : NewFlyingGem();

    private FlyingGem NewFlyingGem()
    {
        var icon = Instantiate(gemIcon.GameObject, Vector3.Zero, Quaternion.Identity);
        icon.Transform.SetParent(Transform.Parent, worldPositionStays: true);
        var rect = icon.GetComponent<RectTransform>() ?? icon.AddComponent<RectTransform>();
        var centre = new Vector2(0.5f, 0.5f);
        rect.Place(centre, centre, centre, Vector2.Zero, Vector2.Zero);
        icon.SetActive(false);
        return new FlyingGem(this, icon, rect);
    }

    // Made while the level comes up: the icons in flight, and the total's labels from the stored
    // total up to every coin of the level taken.
    private void PrepareGoldLabels()
    {
        while (_idleGems.Count < KeptFlyingGems) _idleGems.Push(NewFlyingGem());
        // Every graphic of the canvas shown at once, the kept icons included.
        if (GetComponentInParent<Canvas>() is { } canvas)
            canvas.ReserveGraphics(canvas.GetComponentsInChildren<Graphic>(includeInactive: true).Count);
        int most = 0;
        foreach (var coin in FindObjectsByType<Coin>(includeInactive: true)) most = GoldPreference.Add(most, Math.Max(coin.value, 0));
        // The total shows the gold the player holds: what was collected less what the shop took.
        _totalLabelsFrom = PlayerProfile.For(World).HeldOf(_goldAtLoad);
        int n = (int)Math.Min((long)most + 1, MaxTotalLabels);
        if (_totalLabels.Length < n) _totalLabels = new string[n];
        for (int i = 0; i < n; i++) _totalLabels[i] = GoldPreference.Add(_totalLabelsFrom, i).ToString(System.Globalization.CultureInfo.InvariantCulture);
        _totalLabelCount = n;
    }

    private const int MaxTotalLabels = 4096;
    private string[] _totalLabels = [];
    private int _totalLabelsFrom;
    private int _totalLabelCount;

    private string TotalLabel(int total)
    {
        long i = (long)total - _totalLabelsFrom;
        return i >= 0 && i < _totalLabelCount ? _totalLabels[i] : total.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    // Runs inside the flight's completion callback. The coin joins the total at once; the label
    // counts from what it shows up to the new total, so coins landing together only ever raise
    // it. A count overtaken by a newer one leaves the label to it.
    private void CountCoinIntoTotal(int number)
    {
        // The end settles the total shown (the stored one after a loss, the coins kept after a
        // win): an icon still in the air adds nothing to it.
        if (_ended) return;
        _countTotal = GoldPreference.Add(_countTotal, number);
        int count = ++_coinCounts;
        _twCountCoin.Kill();
        _countingFor = count;
        _twCountCoin = Tween.To(this, static h => h._shownTotal, static (h, v) => h.ShowTotal(Math.Max(v, h._shownTotal)), _countTotal, CoinCountDuration)
            .SetLink(GameObject)
            .OnKill(this, static h =>
            {
                if (h._countingFor == h._coinCounts) h.ShowTotal(h._countTotal);
            });
    }

    private int _countingFor;
    private int _coinCounts;
    private int _shownTotal;

    private void ShowTotal(int total)
    {
        _shownTotal = total;
        if (totalValueText is not null) totalValueText.Value = TotalLabel(PlayerProfile.For(World).HeldOf(total));
    }

    /// <summary>Shows the total again after the shop took gold from it.</summary>
    public void RefreshTotal() => ShowTotal(_shownTotal);

    /// <summary>Ends the level: result, haptic, stars, the framework's end, then the timed reveal.</summary>
    public void LevelCompleted(bool win)
    {
        // A crowd still running after a restart must not end the level it already left.
        if (_left) return;
        _ended = true;
        if (inLevelUIParent is not null) inLevelUIParent.SetActive(false);
        StartRoutine(ShowEndButton(win));
        if (win)
        {
            HapticManager.Play(HapticKind.Success);
            GameAudio.Play(SoundEvent.Win);
            RateWin();
            countText.GameObject.SetActive(true);
            endText.Value = winText;
            Game.End(GameResult.Win);
            // The level's coins are the player's from here on, at face value, with the home bonus,
            // whichever way the screen is left (or the window closed); a collect then adds the
            // counted reward. The best stars go in the same write.
            SettleShownTotal(GoldPreference.Add(GoldPreference.Add(_goldAtLoad, _countPicked), HomeBonus));
            if (_countPicked > 0 || HomeBonus > 0) StoreTotal(_countTotal);
        }
        else
        {
            HapticManager.Play(HapticKind.Failure);
            GameAudio.Play(SoundEvent.Lose);
            countText.GameObject.SetActive(false);
            endText.Value = loseText;
            Game.End(GameResult.Lose);
            // The lost run's coins were only shown: the total goes back to what is stored.
            SettleShownTotal(PlayerProfile.For(World).CollectedGold);
        }
    }

    /// <summary>Shows the first <paramref name="i"/> stars (over their empty places).</summary>
    public void SetStarNumber(int i)
    {
        for (int s = 0; s < i; s++) stars[s].SetActive(true);
    }

    /// <summary>The plain collect: the counted gold at x1, the quick way on.</summary>
    public void CollectButtonTapped()
    {
        if (_goldCollected || _left) return;
        StopNeedle(-1);
        AcceptCollect();
        SpawnCollectables(_countLevel, true);
    }

    private void AcceptCollect()
    {
        _goldCollected = true;
        _collectTarget = GoldPreference.Add(_countTotal, _countLevel);
        _collectUnstored = _countLevel > 0;
        SpendCollectButton(collectButton);
        SpendCollectButton(bonusCollectButton);
    }

    // A spent button takes no tap and shows it: its colours fade to grey.
    private static void SpendCollectButton(Button? button)
    {
        if (button is null || !button.Interactable) return;
        button.Interactable = false;
        foreach (var g in button.GetComponentsInChildren<Graphic>(includeInactive: true))
        {
            var c = g.Color;
            float grey = c.R * 0.3f + c.G * 0.59f + c.B * 0.11f;
            g.Color = Color.Lerp(c, new Color(grey, grey, grey, c.A), 0.85f).WithAlpha(c.A * 0.6f);
        }
    }

    // The counts of the coins still running end now, and the total shows exactly this value.
    private void SettleShownTotal(int total)
    {
        _twCountCoin.Kill();
        _countTotal = total;
        ShowTotal(total);
    }

    public void NextButtonTapped() => LeaveLevel();

    public void TryAgainButtonTapped() => LeaveLevel();

    /// <summary>
    /// Starts the level the player is on again, as Try Again does: mid-run, before the start and on
    /// the end screen alike. Stored gold and progress stay: an accepted collect is stored first, and
    /// after a win the level the player is on is already the next one. A run given up mid-way is
    /// reported to the framework as a loss, so the level record never sees a start without an end.
    /// </summary>
    public void RestartLevel()
    {
        if (_left) return;
        if (_started && !_ended) Game.End(GameResult.Lose);
        LeaveLevel();
    }

    // After a win the saved level is already the next one; after a loss it is the same again.
    private void LeaveLevel()
    {
        if (_left) return;
        _left = true;
        _needleSweeping = false;
        // The gold is settled before the next level is asked for, so that level's HUD, which may
        // come up while this one is still on screen, reads the stored total; and the kill-all
        // cannot reach a tween the next level has already started.
        Tween.KillAll();
        // Icons still shaking have no flight yet to count them in: store what the burst would have.
        if (_collectUnstored)
        {
            _collectCounted = true;
            _countTotal = _collectTarget;
            ShowTotal(_countTotal);
            StoreTotal(_countTotal);
        }
        SceneHandler.LoadLevel(LeaveActivationDelay);
        LeaveListeners.OfRun.Handlers?.Invoke(this);
    }

    /// <summary>
    /// Raised when the player leaves the end screen (Next or Try Again), after the gold is stored.
    /// Its listeners belong to the run: a new run starts with none.
    /// </summary>
    public static event Action<EndScreenController>? LevelLeft
    {
        add => LeaveListeners.OfRun.Handlers += value;
        remove => LeaveListeners.OfRun.Handlers -= value;
    }

    /// <summary>Who listens to <see cref="LevelLeft"/> in the current run.</summary>
    internal static Action<EndScreenController>? LevelLeftHandlers => LeaveListeners.OfRun.Handlers;

    private sealed class LeaveListeners
    {
        public Action<EndScreenController>? Handlers;

        public static LeaveListeners OfRun => World.Current.Service(static _ => new LeaveListeners());
    }

    /// <summary>The level's gold as the end screen counted it (with the multiplier, and the bonus's factor if collected so).</summary>
    public int LevelGold => _countLevel;

    public void ChangeToGold()
    {
        foreach (var o in goldObjects) o.SetActive(true);
        foreach (var o in gemObjects) o.SetActive(false);
    }

    public void ChangeToGem()
    {
        foreach (var o in goldObjects) o.SetActive(false);
        foreach (var o in gemObjects) o.SetActive(true);
    }

    public void ChangeRibbon() => ShowNext(ribbons, ref _ribbonNumber);

    public void ChangeBackground() => ShowNext(backgrounds, ref _backgroundNumber);

    private static void ShowNext(List<GameObject> entries, ref int index)
    {
        foreach (var o in entries) o.SetActive(false);
        entries[index].SetActive(true);
        index++;
        if (index == entries.Count) index = 0;
    }

    // The timed reveal, on scaled game time: the panel (and the win count) after 1 s, the buttons after 2 s.
    private async FrameTask ShowEndButton(bool win)
    {
        await FrameTask.Delay(RevealStepSeconds);
        if (win)
        {
            Tween.To(() => _countLevel, v =>
                {
                    if (v != _countLevel) GameAudio.CountTick();
                    _countLevel = v;
                    countText.Value = _countLevel.ToString();
                }, GoldPreference.Times(_countLevel, Multiplier), WinCountDuration).From(0).SetLink(GameObject);
            if (multiplierText is not null)
            {
                multiplierText.Value = "x" + Multiplier;
                multiplierText.GameObject.SetActive(true);
            }
            multiplierBadge?.SetActive(true);
            homeBonusLine?.SetActive(HomeBonus > 0);
            ShowConfetties();
        }
        endPanel.SetActive(true);
        await FrameTask.Delay(RevealStepSeconds);
        (win ? winButton : loseButton).SetActive(true);
        if (win) StartNeedle();
    }

    private void ShowConfetties() => confettiesParent.SetActive(true);

    private void SpawnCollectables(float spawnCount, bool single)
    {
        bool gemLook = gemIcon.GameObject.ActiveSelf;
        int n = single
            ? (_countLevel <= SingleBurstCap ? (int)spawnCount : SingleBurstCap)
            : (_countLevel <= BonusBurstCap ? (int)spawnCount : BonusBurstCap);
        if (n <= 0) return;
        _collectUnstored = true;
        var template = gemLook ? gemIcon : goldIcon;
        var rng = Rng.Shared;
        for (int i = 0; i < n; i++)
        {
            var pointer = Input.PointerPosition;
            var p = new Vector3(pointer.X, pointer.Y, 0f);
            float a = 360f / n * i;
            float rad = a * EulerMath.Deg2Rad;
            var r = EulerMath.FromEuler(0f, 0f, a);
            var d = new Vector3(-MathF.Sin(rad), MathF.Cos(rad), 0f);

            var icon = Instantiate(template.GameObject, p, r);
            icon.Transform.SetParent(Transform, worldPositionStays: true);
            var image = icon.GetComponent<Image>()!;
            var t = icon.Transform;
            t.TweenScale(1f, 0f);
            int k = rng.Range(BurstJitterMin, BurstJitterMaxExclusive);
            t.TweenPosition(p + BurstRadius * d + new Vector3(k, k, k), BurstSpreadDuration);
            t.ShakeRotation(BurstShakeDuration, BurstShakeStrength, BurstShakeVibrato, BurstShakeRandomness, fadeOut: true)
                .OnComplete(() => CollectCollectables(image));
        }
    }

    private void CollectCollectables(Image collectable)
    {
        var target = gemStat.ActiveSelf ? gemStat : goldStat;
        var icon = collectable.GameObject;
        icon.Transform.TweenPosition(target.Transform.Position, IconFlightDuration).SetEase(Ease.InCubic)
            .OnComplete(() =>
            {
                Destroy(icon);
                GoldCollectedTotal();
            })
            .OnKill(GoldCollectedTotal);
    }

    // The burst's first landing counts the shown total up to the collect's total, which is stored
    // once, in one write, as the count ends (or is cut short by leaving); the other icons of the
    // burst land on a total already counting.
    private void GoldCollectedTotal()
    {
        if (_collectCounted) return;
        _collectCounted = true;
        int target = _collectTarget;
        _countTotal = target;
        Tween.To(() => _shownTotal, v =>
            {
                if (v != _shownTotal) GameAudio.CountTick();
                ShowTotal(v);
            }, target, TotalCountDuration)
            .SetLink(GameObject)
            .OnKill(() =>
            {
                ShowTotal(target);
                if (_collectUnstored) StoreTotal(target);
            });
    }

    private void StoreTotal(int total)
    {
        _collectUnstored = false;
        PlayerProfile.For(World).StoreCollectedGold(total);
    }
}
