using Engine;
using Velmora;

namespace Antline;

// The rewards of a win beyond the coins: the stars by the crowd brought home, the home bonus for
// the ants past the lift's count, and the collect bonus's needle.
public sealed partial class EndScreenController
{
    private const float ZoneDimmedAlpha = 0.3f;

    /// <summary>The level's thresholds of the second and third star; null: a win is one star.</summary>
    public StarsSpec? StarThresholds { get; set; }

    /// <summary>Where the crowd is counted for the stars, on the way to the feast (the finish less <see cref="StarRating.FeastReach"/>).</summary>
    public float FeastLineZ { get; set; } = float.PositiveInfinity;

    /// <summary>The leader whose crowd is counted at the feast line; unset, only the ants home count.</summary>
    public PlayerController? Leader { get; set; }

    /// <summary>The empty star places shown behind the stars won.</summary>
    public List<GameObject> starSlots = new();

    /// <summary>The note under the stars, shown when the feast fed ants home that the stars do not count.</summary>
    public Text? starNote;

    /// <summary>The home bonus line ("HOME BONUS +N"), shown after a win that brought ants home past the lift's count.</summary>
    public GameObject? homeBonusLine;
    public Text? homeBonusText;

    /// <summary>The bonus meter: its zones left to right (<see cref="BonusNeedle.Zones"/>), the needle and the bonus button's caption.</summary>
    public GameObject? bonusMeter;
    public List<Image> meterZones = new();
    public RectTransform? needle;
    public float meterWidth;
    public Text? bonusCaption;

    private int _crowdAtFeast = int.MaxValue;
    private bool _needleSweeping;
    private double _needleSeconds;
    private int _shownZone = -1;
    private int _bonusHalves;

    /// <summary>Ants that reached the finish, set by the hub as the finish move starts.</summary>
    public int AntsHome { get; set; }

    /// <summary>The crowd as the leader came to the feast line; <see cref="int.MaxValue"/> before.</summary>
    public int CrowdAtFeast => _crowdAtFeast;

    /// <summary>Stars of this level's end (0 until it is won).</summary>
    public int Stars { get; private set; }

    /// <summary>Gems of the home bonus, stored with the level's coins as it is won.</summary>
    public int HomeBonus { get; private set; }

    /// <summary>True while the needle sweeps, waiting for the press.</summary>
    public bool NeedleSweeping => _needleSweeping;

    /// <summary>Seconds the needle has swept, on the run's clock.</summary>
    public double NeedleSeconds => _needleSeconds;

    /// <summary>Where the needle stands, 0..1 across the meter.</summary>
    public float NeedlePosition => BonusNeedle.Position(_needleSeconds);

    /// <summary>The factor, in halves, the bonus gave (0 until it is taken).</summary>
    public int BonusHalves => _bonusHalves;

    private static readonly string[] s_captions = BonusNeedle.Zones.Select(z => "COLLECT " + BonusNeedle.Label(z.Halves)).ToArray();

    protected override void Update()
    {
        if (_crowdAtFeast == int.MaxValue && !_ended && Leader is { IsDestroyed: false } leader
            && leader.Transform.Position.Z >= FeastLineZ)
            _crowdAtFeast = leader.Crowd.Count;
        if (_needleSweeping)
        {
            _needleSeconds += Time.DeltaTime;
            ShowNeedle();
        }
    }

    // A win: its stars, kept when they beat the level's best, and its home bonus.
    private void RateWin()
    {
        Stars = StarRating.For(true, AntsHome, _crowdAtFeast, StarThresholds);
        HomeBonus = StarRating.HomeBonus(AntsHome);
        SetStarNumber(Stars);
        foreach (var slot in starSlots) slot.SetActive(true);
        starNote?.GameObject.SetActive(StarRating.FeastHeldBack(AntsHome, _crowdAtFeast, StarThresholds));
        BestStars.Record(Game.LevelData.SceneData?.runtimeKey, Stars);
        if (homeBonusText is not null) homeBonusText.Value = "HOME BONUS +" + HomeBonus.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private void StartNeedle()
    {
        if (_goldCollected || _left) return;
        _needleSweeping = true;
        bonusMeter?.SetActive(true);
        ShowNeedle();
    }

    private void ShowNeedle()
    {
        float p = NeedlePosition;
        if (needle is not null)
        {
            var at = needle.AnchoredPosition;
            needle.AnchoredPosition = new Vector2((p - 0.5f) * meterWidth, at.Y);
        }
        int zone = BonusNeedle.ZoneAt(p);
        if (zone == _shownZone) return;
        _shownZone = zone;
        if (bonusCaption is not null) bonusCaption.Value = s_captions[zone];
        for (int i = 0; i < meterZones.Count; i++)
            meterZones[i].Color = meterZones[i].Color.WithAlpha(i == zone ? 1f : 0.75f);
    }

    /// <summary>The bonus button's press (a click, Enter or Space on it, or the pad's A): stops the needle and collects its zone's factor.</summary>
    public void BonusCollectButtonTapped()
    {
        if (_goldCollected || _left) return;
        float p = NeedlePosition;
        StopNeedle(BonusNeedle.ZoneAt(p));
        _bonusHalves = BonusNeedle.HalvesAt(p);
        _countLevel = BonusNeedle.Apply(_countLevel, _bonusHalves);
        countText.Value = _countLevel.ToString(System.Globalization.CultureInfo.InvariantCulture);
        AcceptCollect();
        SpawnCollectables(_countLevel, false);
    }

    // The needle stays where it stopped; the zone it gave stays bright (none after a plain collect).
    private void StopNeedle(int chosen)
    {
        _needleSweeping = false;
        for (int i = 0; i < meterZones.Count; i++)
            meterZones[i].Color = meterZones[i].Color.WithAlpha(i == chosen ? 1f : ZoneDimmedAlpha);
    }
}
