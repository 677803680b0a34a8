namespace Engine.UI;

/// <summary>
/// A screen or panel the keyboard and a game controller can work: while its object is active, its
/// buttons take the focus (<see cref="UIFocus"/>), the arrows or the d-pad move it, Tab and
/// Shift+Tab step through the buttons in the order they were added, Enter, Space or the pad's A
/// press the focused one, and Esc or the pad's B raise <see cref="OnBack"/>. Of several scopes
/// the one on the canvas drawn last wins (then the one enabled last), so a menu over a screen
/// takes the keys from it, and when it closes the focus goes back where it was on the screen
/// under it. The key that opened a scope does not also act in it.
/// </summary>
public sealed class FocusScope : Behaviour
{
    [SerializeField] private List<Button> _buttons = new();

    /// <summary>What Esc and the pad's B do here; nothing when it has no handler.</summary>
    public UIEvent OnBack { get; } = new();

    /// <summary>
    /// True (the default): a key or pad user finds the focus on the first button as soon as the
    /// scope opens. False for a screen whose keys are the game's until a move (Tab, an arrow, the
    /// d-pad) asks for the focus, such as a start screen where Space starts.
    /// </summary>
    public bool FocusAtOnce { get; set; } = true;

    /// <summary>The buttons in their Tab order.</summary>
    public ListView<Button> Buttons => new(_buttons);

    /// <summary>The frame this scope was last enabled in: that frame's keys opened it and are not its own.</summary>
    public int EnabledFrame { get; private set; } = -1;

    /// <summary>Adds buttons to the scope, after those it holds, in Tab order; a button already in it keeps its place.</summary>
    public FocusScope Add(params Button[] buttons)
    {
        foreach (var b in buttons)
            if (b is not null && !_buttons.Contains(b)) _buttons.Add(b);
        return this;
    }

    /// <summary>Takes a button out of the scope.</summary>
    public void Remove(Button button) => _buttons.Remove(button);

    protected internal override void OnEnable()
    {
        EnabledFrame = World.Time.FrameCount;
        UIEventSystem.For(World).Focus.Register(this);
    }

    protected internal override void OnDisable()
    {
        // Closed, it opens again at its first button; only a scope covered for a while gets its focus back.
        LastFocused = null;
        World.GetSystem<UIEventSystem>()?.Focus.Unregister(this);
    }

    /// <summary>The button that held the focus when another scope came over this one.</summary>
    internal Button? LastFocused { get; set; }

    /// <summary>The sort order of the canvas this scope sits on (0 without one).</summary>
    internal int SortOrder => GetComponentInParent<Canvas>()?.SortOrder ?? 0;
}
