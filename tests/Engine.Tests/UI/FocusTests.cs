/*
 * Drives a small screen of buttons with keys, pad and mouse events and checks which button has the
 * focus, what gets clicked and when the focus shows. Start builds the screen, Press and Pad send
 * one input and step the host, and Focused reads the selected button's name. Clicks and back
 * commands are recorded in a Screen object for the assertions. The first arrow, or d-pad press,
 * after the focus was hidden only reveals it, so many tests spend one such press before they count
 * moves.
 */
namespace Engine.Tests.UI;

/// <summary>The keyboard's and the pad's focus: moved by direction and by Tab, pressed, backed out of, and shown only to a key or pad user.</summary>
public class FocusTests
{
    /// <summary>
    /// What a test reads back: the names clicked, in order, the buttons by name, and how often the
    /// scope was backed out of.
    /// </summary>
    private sealed class Screen
    {
        public readonly List<string> Clicks = new();
        public readonly Dictionary<string, Button> Buttons = new();
        public FocusScope Scope = null!;
        public int Backs;
    }

    // A grid of buttons as a settings screen lays them out:
    //        [Top]
    //   [Left] [Middle] [Right]
    //        [Bottom]
    private static (HeadlessHost Host, Screen Screen) Start(bool withScope = true)
    {
        Log.WriteToConsole = false;
        var screen = new Screen();
        var host = HeadlessHost.StartWith(_ =>
        {
            var canvas = Canvas.Create();
            Button Make(string name, float x, float y)
            {
                var rect = RectTransform.Create(name, canvas.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(200f, 120f));
                rect.GameObject.AddComponent<Image>().RaycastTarget = true;
                var b = rect.GameObject.AddComponent<Button>();
                b.OnClick.AddListener(() => screen.Clicks.Add(name));
                screen.Buttons[name] = b;
                return b;
            }
            // Offsets are from the canvas centre with y pointing up, so Top at +300 lies above
            // Middle.
            var top = Make("Top", 0f, 300f);
            var left = Make("Left", -300f, 0f);
            var middle = Make("Middle", 0f, 0f);
            var right = Make("Right", 300f, 0f);
            var bottom = Make("Bottom", 0f, -300f);
            // Without a scope, screen.Scope stays null and must not be used by the caller.
            if (!withScope) return;
            // The order of the arguments is the order Tab walks, and the first one is where the
            // focus starts.
            screen.Scope = canvas.GameObject.AddComponent<FocusScope>().Add(top, left, middle, right, bottom);
            screen.Scope.OnBack.AddListener(() => screen.Backs++);
        });
        host.Step(2);
        return (host, screen);
    }

    private static void Press(HeadlessHost host, Key key, bool shift = false)
    {
        // Shift goes down before the key and is let go in a frame of its own afterwards, so the
        // key is read with Shift held.
        if (shift) host.KeyDown(Key.LeftShift);
        host.PressKey(key).Step(2);
        if (shift) host.KeyUp(Key.LeftShift).Step();
    }

    private static void Pad(HeadlessHost host, GamepadButton button)
    {
        // Press and release are queued for the same frame, so a tap shorter than a frame must
        // still count.
        host.Input.Post(InputEvent.Pad(button, true));
        host.Input.Post(InputEvent.Pad(button, false));
        host.Step(2);
    }

    /// <summary>
    /// Goes through the current event system, so with two hosts it answers for the one started or
    /// stepped last.
    /// </summary>
    private static string? Focused => UIEventSystem.Current!.SelectedButton?.Name;

    [Fact]
    public void Arrows_move_to_the_nearest_button_that_way_Tab_walks_the_order_and_Enter_or_Space_press()
    {
        var (host, screen) = Start();
        using var _ = host;
        // The first key shows the focus on the first button without moving it.
        Press(host, Key.Down);
        Assert.Equal("Top", Focused);
        Assert.True(UIEventSystem.Current!.Focus.Visible);
        Assert.True(screen.Buttons["Top"].IsSelected);

        // Each row starts where the last one ended. An arrow with nothing that way keeps the focus
        // (Left on Left, Up on Top), Down from Right takes the diagonal to Bottom, and Tab wraps
        // round at both ends: Shift+Tab from Top gives Bottom, and Tab leads back to Top.
        var steps = new (Key Key, bool Shift, string Expected)[]
        {
            (Key.Down, false, "Middle"), (Key.Left, false, "Left"), (Key.Left, false, "Left"), (Key.Right, false, "Middle"),
            (Key.Right, false, "Right"), (Key.Down, false, "Bottom"), (Key.Up, false, "Middle"), (Key.Up, false, "Top"),
            (Key.Up, false, "Top"), (Key.Tab, false, "Left"), (Key.Tab, true, "Top"), (Key.Tab, true, "Bottom"), (Key.Tab, false, "Top"),
        };
        foreach (var (key, shift, expected) in steps)
        {
            Press(host, key, shift);
            // A plain equality check would not say which row failed, so the message names the key
            // and where it went.
            Assert.True(Focused == expected, $"{(shift ? "Shift+" : "")}{key} went to {Focused}, not {expected}");
        }
        Assert.False(screen.Buttons["Middle"].IsSelected);
        Press(host, Key.Enter);
        Press(host, Key.Tab);
        Press(host, Key.Space);
        // The table ends on Top, so Enter presses Top, Tab moves on to Left, and Space presses
        // that.
        Assert.Equal(["Top", "Left"], screen.Clicks);
        Press(host, Key.Escape);
        Assert.Equal(1, screen.Backs);
        // Keys of one frame act as a hand gives them: a move, a press, then back.
        host.KeyDown(Key.Tab).KeyDown(Key.Enter).KeyDown(Key.Escape).Step();
        host.KeyUp(Key.Tab).KeyUp(Key.Enter).KeyUp(Key.Escape).Step();
        // Tab moved from Left to Middle before Enter was handled, so the new click is Middle and
        // not a second Left.
        Assert.Equal(["Top", "Left", "Middle"], screen.Clicks);
        Assert.Equal(2, screen.Backs);
    }

    [Fact]
    public void A_pad_moves_with_the_d_pad_and_the_stick_presses_with_A_and_goes_back_with_B()
    {
        var (host, screen) = Start();
        using var _ = host;
        host.Input.Post(InputEvent.PadConnection(true));
        host.Step();
        Pad(host, GamepadButton.DpadDown);
        // Like the first arrow key, the first press of the d-pad shows the focus on Top and does
        // not move it.
        Assert.Equal("Top", Focused);
        Pad(host, GamepadButton.DpadDown);
        Pad(host, GamepadButton.DpadRight);
        Assert.Equal("Right", Focused);
        // The stick steps once per push, however long it is held.
        host.Input.Post(InputEvent.PadStick(GamepadAxis.LeftX, -0.9f));
        host.Step(10);
        // One step left from Right is Middle. Had the held stick repeated during the ten frames,
        // the focus would have reached Left.
        Assert.Equal("Middle", Focused);
        // The stick returns to the centre before the next push, so that the move down counts as a
        // push of its own.
        host.Input.Post(InputEvent.PadStick(GamepadAxis.LeftX, 0f));
        host.Step();
        // A negative value on this axis means down.
        host.Input.Post(InputEvent.PadStick(GamepadAxis.LeftY, -0.9f));
        host.Step(3);
        Assert.Equal("Bottom", Focused);
        Pad(host, GamepadButton.South);
        Pad(host, GamepadButton.East);
        Assert.Equal(["Bottom"], screen.Clicks);
        Assert.Equal(1, screen.Backs);
    }

    [Fact]
    public void A_mouse_user_sees_no_focus_and_the_key_that_opened_a_scope_does_not_act_in_it()
    {
        var (host, screen) = Start();
        using var _ = host;
        var focus = UIEventSystem.Current!.Focus;
        host.PointerMove(new Vector2(10f, 10f)).Step();
        Assert.False(focus.Visible);
        Press(host, Key.Down);
        Assert.True(focus.Visible);
        // Moving the mouse hides the focus again, and the button no longer counts as selected.
        host.PointerMove(new Vector2(20f, 20f)).Step();
        Assert.False(focus.Visible);
        Assert.False(screen.Buttons["Top"].IsSelected);

        // Enter opens the screen (a menu shown in Update): the same press is not taken as a press in it.
        screen.Scope.GameObject.SetActive(false);
        host.Step();
        var opener = new GameObject("Opener").AddComponent<OpenOnEnter>();
        opener.Target = screen.Scope.GameObject;
        Press(host, Key.Enter);
        Assert.True(screen.Scope.IsActiveAndEnabled);
        Assert.Empty(screen.Clicks);
        // Only a new press acts in the scope. It clicks Top at once, because Enter is not spent on
        // showing the focus as an arrow is.
        Press(host, Key.Enter);
        Assert.Equal(["Top"], screen.Clicks);
    }

    /// <summary>
    /// Shows a hidden object from inside Update when Enter goes down. It sits on an object of its
    /// own, apart from the one it opens.
    /// </summary>
    private sealed class OpenOnEnter : Behaviour
    {
        public GameObject Target = null!;

        protected internal override void Update()
        {
            // The check of ActiveSelf keeps later presses of Enter from doing anything once the
            // target is shown.
            if (Input.GetKeyDown(Key.Enter) && !Target.ActiveSelf) Target.SetActive(true);
        }
    }

    [Fact]
    public void Of_two_scopes_the_one_on_the_canvas_drawn_last_takes_the_keys_and_without_one_the_keys_stay_the_games()
    {
        var (host, screen) = Start();
        using var _ = host;
        var clicks = new List<string>();
        var menu = Canvas.Create("Menu");
        // Higher than the first canvas, so this menu is drawn over it and its scope gets the keys.
        menu.SortOrder = 10;
        var rect = RectTransform.Create("Menu Button", menu.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -700f), new Vector2(300f, 120f));
        rect.GameObject.AddComponent<Image>().RaycastTarget = true;
        var only = rect.GameObject.AddComponent<Button>();
        only.OnClick.AddListener(() => clicks.Add("Menu"));
        menu.GameObject.AddComponent<FocusScope>().Add(only);
        host.Step(2);
        Press(host, Key.Enter);
        // The menu has a single button, so Down has nowhere to go and the second Enter clicks it
        // again.
        Press(host, Key.Down);
        Press(host, Key.Enter);
        Assert.Equal(["Menu", "Menu"], clicks);
        Assert.Empty(screen.Clicks);

        // With the menu hidden the keys go back to the scope below, whose focus starts on Top.
        menu.GameObject.SetActive(false);
        host.Step();
        Press(host, Key.Enter);
        Assert.Equal(["Top"], screen.Clicks);

        // No scope at all: Enter and the arrows are the game's.
        var (bare, plain) = Start(withScope: false);
        using var __ = bare;
        Press(bare, Key.Down);
        Press(bare, Key.Enter);
        // The bare host was stepped last, so the current event system is its own, and nothing
        // there is selected.
        Assert.Null(UIEventSystem.Current!.SelectedButton);
        Assert.Empty(plain.Clicks);
    }

    [Fact]
    public void A_key_pressed_in_the_first_frame_of_a_screen_opened_by_a_button_acts_in_it()
    {
        var (host, screen) = Start();
        using var _ = host;
        screen.Scope.GameObject.SetActive(false);
        // A menu under the screen, whose one button opens it (as a pause menu opens the settings).
        var menu = Canvas.Create("Menu");
        // Below the screen's canvas, so once the screen is shown its scope takes the keys from
        // this menu.
        menu.SortOrder = -10;
        var rect = RectTransform.Create("Open", menu.Transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300f, 120f));
        rect.GameObject.AddComponent<Image>().RaycastTarget = true;
        var open = rect.GameObject.AddComponent<Button>();
        open.OnClick.AddListener(() => screen.Scope.GameObject.SetActive(true));
        menu.GameObject.AddComponent<FocusScope>().Add(open);
        host.Step(2);
        // A single step and not the Press helper, which steps twice: the next key has to arrive in
        // the first frame after the opening.
        host.PressKey(Key.Enter).Step();
        Assert.True(screen.Scope.IsActiveAndEnabled);
        // The very next frame's key moves from the first button; it is not spent on showing the focus.
        host.PressKey(Key.Down).Step();
        // Down from Top leads to Middle. If the key had only revealed the focus, this would be
        // Top.
        Assert.Equal("Middle", Focused);
    }

    [Fact]
    public void A_focused_button_that_goes_away_hands_the_focus_to_the_first_one_left()
    {
        var (host, screen) = Start();
        using var _ = host;
        // The first press reveals the focus on Top, and the second moves it to Middle.
        Press(host, Key.Down);
        Press(host, Key.Down);
        Assert.Equal("Middle", Focused);
        screen.Buttons["Middle"].GameObject.SetActive(false);
        // Top comes first in the scope's order but cannot be pressed now, so with Middle hidden
        // the next usable one is Left.
        screen.Buttons["Top"].Interactable = false;
        host.Step();
        Assert.Equal("Left", Focused);
        Press(host, Key.Space);
        Assert.Equal(["Left"], screen.Clicks);
    }
}
