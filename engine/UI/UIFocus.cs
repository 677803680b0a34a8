namespace Engine.UI;

/// <summary>
/// The keyboard's and the game controller's way through the UI, run by <see cref="UIEventSystem"/>
/// each frame after the behaviours' Update. Inside the active <see cref="FocusScope"/> one button
/// holds the focus: the arrow keys, the d-pad and the left stick move it to the nearest button
/// that way, Tab and Shift+Tab step through the scope's order (wrapping), Enter, Space or A press
/// it, and Esc or B go back. Outside any scope a pad still reaches every button a tap could
/// (top to bottom), while the keys stay the game's (arrows steer, Space starts). The focus shows
/// (<see cref="Button.IsSelected"/>, a ring in the window) while the player's last input was a key
/// or the pad; a mouse user sees none.
/// </summary>
public sealed class UIFocus
{
    private enum Move { None, Up, Down, Left, Right, Next, Previous }

    // A push of the stick past this counts as one step; it must come back under the lower mark first.
    private const float StickPush = 0.5f, StickRest = 0.3f;

    private readonly UIEventSystem _system;
    private readonly World _world;
    private readonly List<FocusScope> _scopes = new();
    private readonly List<Button> _candidates = new();
    private readonly List<(Button Button, Vector2 At)> _found = new();
    private FocusScope? _scope;
    private Move _stick;
    private int _keysTakenFrame = -1;

    internal UIFocus(UIEventSystem system, World world)
    {
        _system = system;
        _world = world;
    }

    /// <summary>The button the keys and the pad act on, or null.</summary>
    public Button? Focused { get; private set; }

    /// <summary>True while the focus is shown: a scope or the pad holds one, and the player's last input was a key or the pad.</summary>
    public bool Visible { get; private set; }

    /// <summary>The scope whose buttons hold the focus now, or null.</summary>
    public FocusScope? ActiveScope => _scope;

    internal void Register(FocusScope scope)
    {
        if (!_scopes.Contains(scope)) _scopes.Add(scope);
    }

    internal void Unregister(FocusScope scope) => _scopes.Remove(scope);

    /// <summary>
    /// The keys of this frame belong to the game, not the focus (a key being bound to an action):
    /// call it before the UI's turn in the frame, from a behaviour's Update.
    /// </summary>
    public void TakeKeys() => _keysTakenFrame = _world.Time.FrameCount;

    /// <summary>Puts the focus on <paramref name="button"/> (null: none).</summary>
    public void Set(Button? button)
    {
        if (ReferenceEquals(Focused, button)) return;
        if (Focused is not null) Focused.IsSelected = false;
        Focused = button;
        ShowOn(button);
    }

    private void ShowOn(Button? button)
    {
        if (button is not null) button.IsSelected = Visible;
    }

    internal void Frame(InputState input)
    {
        var scope = FindScope();
        bool padUsed = input.GamepadConnected;
        bool visible = (scope is not null || padUsed) && input.LastDevice != InputDevice.Pointer;
        if (!ReferenceEquals(scope, _scope))
        {
            if (_scope is not null && !_scope.IsDestroyed && _scope.IsActiveAndEnabled) _scope.LastFocused = Focused;
            _scope = scope;
            // A new screen starts at its first button; one uncovered again where it was. For a key
            // or pad user the focus is on it at once, so the first key after opening already acts.
            var earlier = scope?.LastFocused;
            Button? start = IsUsable(earlier) ? earlier : null;
            if (start is null && visible && scope is not null && scope.FocusAtOnce)
            {
                Fill(scope);
                if (_candidates.Count > 0) start = _candidates[0];
            }
            Set(start);
        }
        if (visible != Visible)
        {
            Visible = visible;
            ShowOn(Focused);
        }

        // The keys that opened a scope are not its own.
        bool keysCount = scope is not null && scope.EnabledFrame != _world.Time.FrameCount && _keysTakenFrame != _world.Time.FrameCount;
        var padMove = ReadMove(input, keysCount, padUsed);
        // Every move key of the frame counts, in the order they came: a hand faster than a frame
        // (or a slow frame) loses none of them.
        var events = input.FrameEvents;
        int keyMoves = 0;
        if (keysCount)
            for (int e = 0; e < events.Count; e++)
                if (events[e].Kind == InputEventKind.KeyDown && KeyMove(events[e].Key, input) != Move.None) keyMoves++;
        bool press = (keysCount && (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space)))
                     || (padUsed && input.GetPadButtonDown(GamepadButton.South) && (scope is null || keysCount));
        bool back = keysCount && (input.GetKeyDown(Key.Escape) || (padUsed && input.GetPadButtonDown(GamepadButton.East)));

        if (padMove == Move.None && keyMoves == 0 && !press && !back)
        {
            // Nothing asked: only keep the shown focus on something that is there (on a scope
            // that waits for a move, only once a move gave it one).
            if (Visible && scope is not null && !IsUsable(Focused) && (Focused is not null || scope.FocusAtOnce))
            {
                Fill(scope);
                Set(_candidates.Count > 0 ? _candidates[0] : null);
            }
            return;
        }
        // Keys of one frame act in the order a hand gives them: moves, press, then back.
        if (keyMoves > 0)
            for (int e = 0; e < events.Count; e++)
            {
                if (events[e].Kind != InputEventKind.KeyDown) continue;
                var m = KeyMove(events[e].Key, input);
                if (m != Move.None) MoveOnce(scope, m);
            }
        if (padMove != Move.None) MoveOnce(scope, padMove);
        if (press)
        {
            Fill(scope);
            if (_candidates.Count == 0) Set(null);
            else
            {
                // A press with no focus goes to the first button.
                if (Focused is null || _candidates.IndexOf(Focused) < 0) Set(_candidates[0]);
                Focused!.Click();
            }
        }
        // A press that closed the scope leaves nothing to go back from.
        if (back && scope is not null && !scope.IsDestroyed && scope.IsActiveAndEnabled && scope.OnBack.ListenerCount > 0)
            scope.OnBack.Invoke($"Back handler of '{scope.Name}'");
    }

    private void MoveOnce(FocusScope? scope, Move move)
    {
        // Filled again for each move: a step may have changed what is on the screen (a page).
        Fill(scope);
        if (_candidates.Count == 0)
        {
            Set(null);
            return;
        }
        int i = Focused is null ? -1 : _candidates.IndexOf(Focused);
        // With no focus yet (a mouse user's first key), the first step only shows where it is.
        if (i < 0) Set(_candidates[0]);
        // A choice takes left and right itself: they change its value.
        else if (move is Move.Left or Move.Right && Focused!.Step is { } step) step(move == Move.Left ? -1 : 1);
        else Set(Step(_candidates, i, move));
    }

    private static Move KeyMove(Key key, InputState input) => key switch
    {
        Key.Tab => input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift) ? Move.Previous : Move.Next,
        Key.Up => Move.Up,
        Key.Down => Move.Down,
        Key.Left => Move.Left,
        Key.Right => Move.Right,
        _ => Move.None,
    };

    private FocusScope? FindScope()
    {
        FocusScope? best = null;
        int bestOrder = int.MinValue;
        // Later registrations win ties: the scope enabled last is on top.
        for (int i = 0; i < _scopes.Count; i++)
        {
            var s = _scopes[i];
            if (s.IsDestroyed || !s.IsActiveAndEnabled) continue;
            int order = s.SortOrder;
            if (order < bestOrder) continue;
            best = s;
            bestOrder = order;
        }
        return best;
    }

    private Move ReadMove(InputState input, bool keys, bool pad)
    {
        // The keys' moves come from the frame's events (Frame); this reads the pad's.
        var move = Move.None;
        if (!pad) return move;
        // A pad outside any scope, or inside one that has been up for a frame.
        bool padCounts = _scope is null || keys;
        if (padCounts && move == Move.None)
        {
            if (input.GetPadButtonDown(GamepadButton.DpadUp)) move = Move.Up;
            else if (input.GetPadButtonDown(GamepadButton.DpadDown)) move = Move.Down;
            else if (input.GetPadButtonDown(GamepadButton.DpadLeft)) move = Move.Left;
            else if (input.GetPadButtonDown(GamepadButton.DpadRight)) move = Move.Right;
        }
        // The stick steps once per push; the steering of a run in play does not move a focus outside a scope.
        float x = input.GetPadAxis(GamepadAxis.LeftX), y = input.GetPadAxis(GamepadAxis.LeftY);
        var stick = Move.None;
        if (MathF.Max(MathF.Abs(x), MathF.Abs(y)) < StickRest) _stick = Move.None;
        else if (MathF.Abs(y) >= StickPush && MathF.Abs(y) >= MathF.Abs(x)) stick = y > 0f ? Move.Up : Move.Down;
        else if (MathF.Abs(x) >= StickPush) stick = x > 0f ? Move.Right : Move.Left;
        if (stick != Move.None && stick != _stick)
        {
            _stick = stick;
            if (padCounts && _scope is not null && move == Move.None) move = stick;
        }
        return move;
    }

    private static bool IsUsable(Button? b) => b is not null && !b.IsDestroyed && b.IsActiveAndEnabled && b.Interactable;

    /// <summary>The buttons the focus may go to now: the scope's, in its order, or every one a tap could reach.</summary>
    private void Fill(FocusScope? scope)
    {
        _candidates.Clear();
        if (scope is null)
        {
            FillReachable(_candidates);
            return;
        }
        var buttons = scope.Buttons;
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            if (IsUsable(b) && _system.IsReachable(b, out _)) _candidates.Add(b);
        }
    }

    /// <summary>Every button a tap could reach, top to bottom, then left to right.</summary>
    internal void FillReachable(List<Button> into)
    {
        _found.Clear();
        var canvases = _system.Canvases;
        for (int c = canvases.Count - 1; c >= 0; c--)
            foreach (var button in canvases[c].GetComponentsInChildren<Button>())
            {
                if (!IsUsable(button) || !button.PadSelectable) continue;
                if (_system.IsReachable(button, out var at)) _found.Add((button, at));
            }
        _found.Sort(static (a, b) => a.At.Y != b.At.Y ? b.At.Y.CompareTo(a.At.Y) : a.At.X.CompareTo(b.At.X));
        into.Clear();
        foreach (var f in _found) into.Add(f.Button);
    }

    private static Button Step(List<Button> buttons, int from, Move move)
    {
        int n = buttons.Count;
        if (move == Move.Next) return buttons[(from + 1) % n];
        if (move == Move.Previous) return buttons[(from - 1 + n) % n];
        var d = move switch
        {
            Move.Up => new Vector2(0f, 1f),
            Move.Down => new Vector2(0f, -1f),
            Move.Left => new Vector2(-1f, 0f),
            _ => new Vector2(1f, 0f),
        };
        var at = Centre(buttons[from]);
        Button best = buttons[from];
        float bestScore = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            if (i == from) continue;
            var off = Centre(buttons[i]) - at;
            float along = Vector2.Dot(off, d);
            if (along < 1f) continue;
            // Nearest that way, and of those the one most in line: sideways counts double.
            float across = MathF.Abs(off.X * d.Y - off.Y * d.X);
            float score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = buttons[i];
            }
        }
        return best;
    }

    private static Vector2 Centre(Button b) => b.GetComponent<RectTransform>()?.ScreenRect.Center ?? Vector2.Zero;
}
