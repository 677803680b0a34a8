using Engine;
using Velmora;

namespace Antline;

// The end of the level: the level's gold, the result, the timed reveal, the collect bursts that
// store the new total, leaving the level, and the cosmetic switches.
public sealed partial class EndScreenController
{
    private const float CoinIconShrinkDuration = 0.6f;
    private const float CoinIconFlightDuration = 0.5f;
    private const float CoinCountDuration = 0.25f;
    private const float RevealStepSeconds = 1f;
    private const float WinCountDuration = 1f;
    private const int SingleBurstCap = 10;
    private const int DoubleBurstCap = 20;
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

    private int _countLevel;
    private int _countTotal;
    private int _ribbonNumber;
    private int _backgroundNumber;
    private bool _goldCollected;
    private Tween _twCountCoin;

    // An accepted collect whose total has not been stored yet; leaving the level stores it.
    private bool _collectUnstored;

    // Set when the player leaves (next, try again, restart): from then on the screen takes no tap.
    private bool _left;
    private bool _ended;

    /// <summary>True once the player has left this level; its end screen takes no more taps.</summary>
    public bool HasLeft => _left;

    /// <summary>A coin picked up at <paramref name="position"/> (world): adds to the level's gold and flies an icon to the total.</summary>
    public void GoldCollectedThisLevel(int number, Vector3 position)
    {
        _countLevel = GoldPreference.Add(_countLevel, number);
        _mainCam ??= Camera.Main;
        var screen = _mainCam is not null ? _mainCam.WorldToScreenPoint(position) : position;

        var icon = Instantiate(gemIcon.GameObject, screen, Quaternion.Identity);
        icon.Transform.SetParent(Transform.Parent, worldPositionStays: false);
        var rect = icon.GetComponent<RectTransform>() ?? icon.AddComponent<RectTransform>();
        rect.Place(Vector2.Zero, Vector2.One, rect.Pivot, Vector2.Zero, Vector2.Zero);
        var t = icon.Transform;
        t.LocalScale = new Vector3(0.2f, 0.1f, 0.1f);
        // Stretched over the HUD and scaled down, the copy would start far from the coin (how far
        // depends on the screen): centre it on the coin's screen point, so it flies from the pick-up.
        if (_mainCam is not null && screen.Z > 0f)
        {
            var centre = rect.ScreenRect.Center;
            var p = t.Position;
            t.Position = new Vector3(screen.X + p.X - centre.X, screen.Y + p.Y - centre.Y, 0f);
        }
        t.TweenScale(0f, CoinIconShrinkDuration);
        t.TweenPosition(gemStat.Transform.Position, CoinIconFlightDuration)
            .OnComplete(() => CountCoinIntoTotal(number));
    }

    // Runs inside the flight's completion callback: the earlier count's kill callback, which
    // commits its coin to the total, runs when the tweens next clear their dead.
    private void CountCoinIntoTotal(int number)
    {
        _twCountCoin.Kill();
        int count = _countTotal;
        _twCountCoin = Tween.To(() => count, v =>
            {
                count = v;
                if (totalValueText is not null) totalValueText.Value = count.ToString();
            }, GoldPreference.Add(_countTotal, number), CoinCountDuration)
            .SetLink(GameObject)
            .OnKill(() =>
            {
                _countTotal = GoldPreference.Add(_countTotal, number);
                if (totalValueText is not null) totalValueText.Value = _countTotal.ToString();
            });
    }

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
            SetStarNumber(3);
            countText.GameObject.SetActive(true);
            endText.Value = winText;
            Game.End(GameResult.Win);
        }
        else
        {
            HapticManager.Play(HapticKind.Failure);
            GameAudio.Play(SoundEvent.Lose);
            countText.GameObject.SetActive(false);
            endText.Value = loseText;
            Game.End(GameResult.Lose);
        }
    }

    /// <summary>Shows the first <paramref name="i"/> stars.</summary>
    public void SetStarNumber(int i)
    {
        for (int s = 0; s < i; s++) stars[s].SetActive(true);
    }

    public void CollectButtonTapped()
    {
        if (_goldCollected || _left) return;
        _goldCollected = true;
        SpawnCollectables(_countLevel, true);
    }

    public void DoubleCollectButtonTapped()
    {
        if (_goldCollected || _left) return;
        _goldCollected = true;
        _countLevel = GoldPreference.Times(_countLevel, 2);
        SpawnCollectables(_countLevel, false);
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
        // The gold is settled before the next level is asked for, so that level's HUD, which may
        // come up while this one is still on screen, reads the stored total; and the kill-all
        // cannot reach a tween the next level has already started.
        Tween.KillAll();
        // Icons still shaking have no flight yet to count them in: store what the burst would have.
        if (_collectUnstored)
        {
            _countTotal = GoldPreference.Add(_countTotal, _countLevel);
            if (totalValueText is not null) totalValueText.Value = _countTotal.ToString();
            StoreTotal(_countTotal);
        }
        SceneHandler.LoadLevel(LeaveActivationDelay);
        LevelLeft?.Invoke(this);
    }

    /// <summary>Raised when the player leaves the end screen (Next or Try Again), after the gold is stored.</summary>
    public static event Action<EndScreenController>? LevelLeft;

    /// <summary>The level's gold as the end screen counted it (with the multiplier, doubled if collected so).</summary>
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
            ShowConfetties();
        }
        endPanel.SetActive(true);
        await FrameTask.Delay(RevealStepSeconds);
        (win ? winButton : loseButton).SetActive(true);
    }

    private void ShowConfetties() => confettiesParent.SetActive(true);

    private void SpawnCollectables(float spawnCount, bool single)
    {
        bool gemLook = gemIcon.GameObject.ActiveSelf;
        int n = single
            ? (_countLevel <= SingleBurstCap ? (int)spawnCount : SingleBurstCap)
            : (_countLevel <= DoubleBurstCap ? (int)spawnCount : DoubleBurstCap);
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
                GoldCollectedTotal(_countLevel);
            })
            .OnKill(() => GoldCollectedTotal(_countLevel));
    }

    private void GoldCollectedTotal(int number)
    {
        int oldCount = _countTotal;
        Tween.To(() => _countTotal, v =>
            {
                if (v != _countTotal) GameAudio.CountTick();
                _countTotal = v;
                if (totalValueText is not null) totalValueText.Value = _countTotal.ToString();
            }, GoldPreference.Add(oldCount, number), TotalCountDuration)
            .SetLink(GameObject)
            .OnComplete(() => StoreTotal(_countTotal))
            .OnKill(() =>
            {
                _countTotal = GoldPreference.Add(oldCount, number);
                StoreTotal(_countTotal);
            });
    }

    private void StoreTotal(int total)
    {
        _collectUnstored = false;
        Preferences.SetInt(GoldKey, total);
    }
}
