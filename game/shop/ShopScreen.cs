using System.Globalization;
using Engine;

namespace Antline;

/// <summary>
/// The shop, over the level's start screen or its end screen: a card at the top with the gold
/// held, a tab per shelf (colours, leader, nest, trail, upgrades) and the shelf's items, and a bar
/// at the bottom with the item picked, its buy or wear button and Back. Between them the crowd
/// stands in view: a look picked is shown on it at once (<see cref="CrowdLooks"/>), before it is
/// bought, and the worn looks come back when the shop closes. The keys and the pad reach every
/// button (a focus scope): left and right on a tab change the shelf, up and down move through the
/// items, Enter or A picks, Esc or B closes.
/// </summary>
public sealed class ShopScreen : Behaviour
{
    public const int Rows = 6;

    public GameObject screen = null!;
    public Text goldText = null!;
    public Text itemText = null!;
    public Text detailText = null!;
    public Text hintText = null!;
    public Button actionButton = null!;
    public Text actionText = null!;
    public Button backButton = null!;
    public List<Button> tabs = new();
    public List<ShopRow> rows = new();
    public CrowdLooks looks = null!;

    /// <summary>Optional: the card, kept as tall as the shelf shown needs.</summary>
    public RectTransform? card;

    /// <summary>Optional: the HUD whose gold total shows what the shop left.</summary>
    public EndScreenController? hud;

    /// <summary>Screens stepped aside while the shop is open (the start screen's words, the end panel), so the crowd shows.</summary>
    public List<GameObject> hideWhileOpen = new();

    private readonly List<GameObject> _hidden = new();
    private readonly List<ShopItem> _shelfItems = new();

    public int Shelf { get; private set; }

    public ShopItem? Picked { get; private set; }

    public bool IsOpen => screen.ActiveSelf;

    public FocusScope Focus { get; private set; } = null!;

    public event Action? Closed;

    /// <summary>Whether a shop is open in <paramref name="world"/>, or closed this frame (no key starts the run or pauses under it: the key that closed it is spent).</summary>
    public static bool IsOpenIn(World world)
    {
        var open = world.Service(static _ => new OpenShops());
        return open.Count > 0 || open.ClosedAtFrame == world.Time.FrameCount;
    }

    private sealed class OpenShops
    {
        public int Count;
        public long ClosedAtFrame = -1;
    }

    protected override void Awake()
    {
        screen.SetActive(false);
        Focus = screen.GetComponent<FocusScope>() ?? screen.AddComponent<FocusScope>();
        for (int i = 0; i < tabs.Count; i++)
        {
            int shelf = i;
            tabs[i].OnClick.AddListener(() => ShowShelf(shelf));
            tabs[i].Step = d => ShowShelf((shelf + d + tabs.Count) % tabs.Count, focusTab: true);
        }
        Focus.Add(tabs.ToArray());
        for (int i = 0; i < rows.Count; i++)
        {
            int row = i;
            rows[i].Button.OnClick.AddListener(() => PickRow(row));
            Focus.Add(rows[i].Button);
        }
        actionButton.OnClick.AddListener(Act);
        backButton.OnClick.AddListener(Close);
        Focus.Add(actionButton, backButton);
        Focus.OnBack.AddListener(Close);
    }

    protected override void OnDestroy()
    {
        if (IsOpen) World.Service(static _ => new OpenShops()).Count--;
    }

    public void Open()
    {
        if (IsOpen) return;
        foreach (var panel in hideWhileOpen)
        {
            if (panel == null || !panel.ActiveSelf) continue;
            panel.SetActive(false);
            _hidden.Add(panel);
        }
        screen.SetActive(true);
        World.Service(static _ => new OpenShops()).Count++;
        ShowShelf(0);
        Log.Info("Shop opened.");
    }

    public void Close()
    {
        if (!IsOpen) return;
        looks.Preview(null);
        screen.SetActive(false);
        var open = World.Service(static _ => new OpenShops());
        open.Count--;
        open.ClosedAtFrame = World.Time.FrameCount;
        foreach (var panel in _hidden)
            if (panel != null) panel.SetActive(true);
        _hidden.Clear();
        hud?.RefreshTotal();
        Log.Info("Shop closed.");
        Closed?.Invoke();
    }

    /// <summary>Shows shelf <paramref name="shelf"/> (an index in <see cref="ShopItems.Shelves"/>) and picks its first item.</summary>
    public void ShowShelf(int shelf, bool focusTab = false)
    {
        Shelf = Math.Clamp(shelf, 0, ShopItems.Shelves.Length - 1);
        _shelfItems.Clear();
        foreach (var item in ShopItems.All)
            if (item.Kind == ShopItems.Shelves[Shelf]) _shelfItems.Add(item);
        for (int i = 0; i < tabs.Count; i++) tabs[i].GetComponent<Image>()!.Color = i == Shelf ? HudBuilder.Ink : HudBuilder.Shade;
        for (int i = 0; i < rows.Count; i++) rows[i].Button.GameObject.SetActive(i < _shelfItems.Count);
        if (focusTab) UIEventSystem.For(World).Focus.Set(tabs[Shelf]);
        FitCard();
        Pick(_shelfItems.Count > 0 ? _shelfItems[0] : null);
    }

    /// <summary>Picks an item of the shelf shown: a look is tried on the crowd at once.</summary>
    public void PickRow(int row)
    {
        if (row >= 0 && row < _shelfItems.Count) Pick(_shelfItems[row]);
    }

    public void Pick(ShopItem? item)
    {
        Picked = item;
        looks.Preview(item);
        Refresh(null);
    }

    /// <summary>The action button: buys the picked item's next step, or wears or takes off a look owned.</summary>
    public void Act()
    {
        if (Picked is not { } item) return;
        var profile = PlayerProfile.For(World);
        string? note = null;
        if (item.IsLook && profile.Owns(item))
        {
            bool ok = profile.IsEquipped(item) ? profile.TakeOff(item) : profile.Equip(item);
            if (!ok) note = "COULD NOT SAVE - TRY AGAIN";
        }
        else
        {
            var result = profile.Buy(item);
            note = result switch
            {
                BuyResult.Bought => null,
                BuyResult.TooDear => "NOT ENOUGH GOLD YET",
                BuyResult.NotSaved => "COULD NOT SAVE - NOTHING SPENT",
                BuyResult.Closed => "THE SHOP IS CLOSED",
                _ => null,
            };
            if (result == BuyResult.Bought) GameAudio.Play(SoundEvent.Coin);
        }
        // The look bought or worn stays on; one taken off shows as the plain one until picked again.
        looks.Preview(profile.IsEquipped(item) || !item.IsLook || !profile.Owns(item) ? item : null);
        Refresh(note);
    }

    private void Refresh(string? note)
    {
        var profile = PlayerProfile.For(World);
        goldText.Value = profile.Gold.ToString(CultureInfo.InvariantCulture);
        for (int i = 0; i < rows.Count && i < _shelfItems.Count; i++)
            rows[i].Show(_shelfItems[i], profile, ReferenceEquals(_shelfItems[i], Picked));
        if (Picked is not { } item)
        {
            itemText.Value = "";
            detailText.Value = "";
            actionButton.GameObject.SetActive(false);
            return;
        }
        actionButton.GameObject.SetActive(true);
        itemText.Value = item.Name;
        var price = profile.NextPrice(item);
        if (item.IsLook && profile.Owns(item))
        {
            bool worn = profile.IsEquipped(item);
            actionText.Value = worn ? "TAKE OFF" : "WEAR";
            detailText.Value = note ?? (worn ? "WORN" : "OWNED");
            Enable(true);
        }
        else if (price is { } p)
        {
            actionText.Value = "BUY " + p.ToString(CultureInfo.InvariantCulture);
            string step = item.IsLook ? "TRIED ON YOUR CROWD" : $"{ShopItems.StepText(item)}  ·  STEP {profile.StepsOwned(item) + 1} OF {item.Steps}";
            // Too dear: how far the player is from it says more than the price alone.
            detailText.Value = note ?? (profile.Gold < p ? $"{(p - profile.Gold).ToString(CultureInfo.InvariantCulture)} MORE GOLD TO GO" : step);
            Enable(profile.Gold >= p);
        }
        else
        {
            actionText.Value = profile.Catalogue is null ? "CLOSED" : "ALL BOUGHT";
            detailText.Value = note ?? (profile.Catalogue is null ? "THE SHOP IS CLOSED" : $"{ShopItems.StepText(item)}  ·  {item.Steps} OF {item.Steps}");
            Enable(false);
        }
    }

    // A button that cannot act looks it: its face goes grey.
    private void Enable(bool on)
    {
        actionButton.Interactable = on;
        foreach (var image in actionButton.GetComponentsInChildren<Image>(includeInactive: true))
            image.Color = image.GameObject == actionButton.GameObject
                ? (on ? HudBuilder.Leaf * 0.7f + new Color(0f, 0f, 0f, 0.3f) : new Color(0.55f, 0.55f, 0.6f, 1f))
                : (on ? HudBuilder.Leaf : new Color(0.72f, 0.72f, 0.76f, 1f));
    }

    // After the screen's shape placed it (its height is the fullest shelf's), it fits the shelf shown.
    private void FitCard()
    {
        float h = CardHeight(_shelfItems.Count);
        if (card is not null && card.SizeDelta.Y != h) card.SizeDelta = new Vector2(card.SizeDelta.X, h);
    }

    /// <summary>The card's height for a shelf of <paramref name="items"/> items, in reference units.</summary>
    public static float CardHeight(int items) => 300f + 110f * items;

    protected override void Update()
    {
        if (!IsOpen) return;
        FitCard();
        var hint = Input.LastDevice == InputDevice.Gamepad ? "D-pad moves  ·  A picks  ·  B back" : "Arrows move  ·  Enter picks  ·  Esc back";
        if (hintText.Value != hint) hintText.Value = hint;
    }
}

/// <summary>One item's row on a shelf: a swatch of its colours, its name, and its price or state.</summary>
public sealed class ShopRow
{
    public required Button Button { get; init; }
    public required Text Name { get; init; }
    public required Text State { get; init; }
    public required Image Swatch { get; init; }
    public required Image SwatchAccent { get; init; }
    public required Image Line { get; init; }

    public void Show(ShopItem item, PlayerProfile profile, bool picked)
    {
        Name.Value = item.Name;
        Swatch.Color = item.Main;
        SwatchAccent.Color = item.Accent;
        var price = profile.NextPrice(item);
        State.Value = item.IsLook
            ? profile.IsEquipped(item) ? "WORN" : profile.Owns(item) ? "OWNED" : price is { } p ? p.ToString(CultureInfo.InvariantCulture) + " G" : "-"
            : $"{profile.StepsOwned(item)}/{item.Steps}" + (price is { } q ? "  ·  " + q.ToString(CultureInfo.InvariantCulture) + " G" : "");
        State.Color = price is { } cost && profile.Gold < cost ? HudBuilder.Berry : HudBuilder.Ink;
        Line.Color = picked ? HudBuilder.Sun.WithAlpha(0.55f) : HudBuilder.Shade.WithAlpha(0.12f);
    }
}
