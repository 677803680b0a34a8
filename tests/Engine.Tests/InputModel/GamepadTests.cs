/*
 * Feeds simulated gamepad events to a headless engine and checks what behaviours, steering, rumble
 * and UI selection make of them. Tests queue events with Post and then call Step, since a posted
 * event reaches the input state only when a frame runs. A press and a release of the same button
 * need two frames, so taps are followed by Step(2). Expected values are read from the host's
 * Input, from a probe behaviour, or from the objects that react to the pad.
 */
namespace Engine.Tests.InputModel;

public class GamepadTests
{
    /// <summary>
    /// Runs one frame before returning, so objects made by the build callback have already had an
    /// Update when the test begins.
    /// </summary>
    private static HeadlessHost Start(Action<Scene>? build = null)
    {
        Log.WriteToConsole = false;
        var host = HeadlessHost.StartWith(build ?? (_ => { }));
        host.Step();
        return host;
    }

    /// <summary>
    /// Only queues the events, in argument order; nothing changes for the game until the caller
    /// steps the host.
    /// </summary>
    private static void Post(HeadlessHost host, params InputEvent[] events)
    {
        foreach (var e in events) host.Input.Post(e);
    }

    /// <summary>Notes each frame what the pad's buttons did, as a behaviour sees it.</summary>
    private sealed class PadProbe : Behaviour
    {
        public readonly List<string> Frames = new();

        protected internal override void Update()
        {
            var parts = new List<string>();
            foreach (var b in Enum.GetValues<GamepadButton>())
            {
                if (Input.GetPadButtonDown(b)) parts.Add(b + " down");
                if (Input.GetPadButtonUp(b)) parts.Add(b + " up");
            }
            // A frame without changes adds an empty string, so the list keeps one entry per Update
            // and its index counts frames.
            Frames.Add(string.Join(", ", parts));
        }
    }

    [Fact]
    public void A_simulated_pad_reports_its_buttons_for_one_frame_and_even_a_tap_shorter_than_a_frame()
    {
        PadProbe probe = null!;
        using var host = Start(_ => probe = new GameObject("Probe").AddComponent<PadProbe>());
        var input = host.Input;
        Assert.False(input.GamepadConnected);
        // Drops the entry from the frame that Start ran, so the list begins with the first posted
        // event.
        probe.Frames.Clear();
        Post(host, InputEvent.PadConnection(true), InputEvent.Pad(GamepadButton.South, true));
        host.Step();
        Assert.True(input.GamepadConnected && input.GamepadCanRumble);
        Assert.True(input.GetPadButton(GamepadButton.South));
        host.Step();
        Assert.True(input.GetPadButton(GamepadButton.South));

        // Pressed and let go between two frames: seen down, then up the frame after.
        Post(host, InputEvent.Pad(GamepadButton.Start, true), InputEvent.Pad(GamepadButton.Start, false));
        host.Step(2);
        Assert.False(input.GetPadButton(GamepadButton.Start));

        // Unplugged with a button held: it goes up, the sticks rest.
        Post(host, InputEvent.PadStick(GamepadAxis.LeftX, 0.9f), InputEvent.PadConnection(false));
        host.Step();
        Assert.False(input.GamepadConnected);
        Assert.False(input.GetPadButton(GamepadButton.South));
        Assert.Equal(0f, input.GetPadAxis(GamepadAxis.LeftX));
        // Five entries for five steps: press, hold, two frames for the Start tap, and the
        // unplugging, which produces the South release by itself.
        Assert.Equal(["South down", "", "Start down", "Start up", "South up"], probe.Frames);
    }

    /// <summary>
    /// The rows fit a dead zone of 0.2 with the rest stretched to the full range: 0.6 gives (0.6 -
    /// 0.2) / 0.8 = 0.5, -0.2 gives 0, and 3 is clamped to 1. The sign is kept.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.6f, 0.5f)]
    [InlineData(-1f, -1f)]
    [InlineData(3f, 1f)]
    public void Sticks_rest_inside_their_dead_zone_and_reach_full_at_the_edge(float raw, float read)
    {
        using var host = Start();
        Post(host, InputEvent.PadConnection(true), InputEvent.PadStick(GamepadAxis.LeftX, raw));
        host.Step();
        Assert.Equal(read, host.Input.GetPadAxis(GamepadAxis.LeftX), 4);
        Assert.Equal(read, host.Input.PadSteer, 4);
        // The d-pad steers at full, whatever the stick says.
        Post(host, InputEvent.Pad(GamepadButton.DpadLeft, true));
        host.Step();
        Assert.Equal(-1f, host.Input.PadSteer);
    }

    /// <summary>
    /// The bare constructor lets a row carry a code outside the known range; the NaN row has a
    /// valid axis but an unusable value.
    /// </summary>
    public static TheoryData<InputEvent> BadEvents => new()
    {
        new InputEvent(InputEventKind.PadButtonDown, 99, default),
        new InputEvent(InputEventKind.PadAxis, 7, default),
        InputEvent.PadStick(GamepadAxis.LeftY, float.NaN),
        new InputEvent(InputEventKind.PadConnected, 5, default),
    };

    [Theory]
    [MemberData(nameof(BadEvents))]
    public void Pad_events_naming_nothing_real_are_refused(InputEvent e)
    {
        using var host = Start();
        // The exception comes from Post itself, so no frame has to run.
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Input.Post(e));
    }

    [Fact]
    public void The_haptic_kinds_rumble_a_pad_that_can_and_nothing_else()
    {
        using var host = Start();
        var input = host.Input;
        Haptics.Play(HapticKind.HeavyImpact);
        Assert.Equal(0, input.RumbleCount);

        Post(host, InputEvent.PadConnection(true, canRumble: false));
        host.Step();
        Haptics.Play(HapticKind.HeavyImpact);
        Assert.Equal(0, input.RumbleCount);

        // A second connection event for a connected pad updates whether it can rumble.
        Post(host, InputEvent.PadConnection(true, canRumble: true));
        host.Step();
        foreach (var kind in new[] { HapticKind.HeavyImpact, HapticKind.LightImpact, HapticKind.Success, HapticKind.Failure })
        {
            Haptics.Play(kind);
            var (low, high, seconds) = HapticRumble.For(kind);
            // No frame runs inside the loop, so the four requests carry the same frame number and
            // only their strengths and length vary.
            Assert.Equal(new RumbleRequest(low, high, seconds, host.Time.FrameCount), input.LastRumble);
        }
        // Heavy thumps the strong motor harder than light ticks; a win lasts longer than a tick.
        Assert.True(HapticRumble.For(HapticKind.HeavyImpact).Low > HapticRumble.For(HapticKind.LightImpact).Low);
        Assert.True(HapticRumble.For(HapticKind.Success).Seconds > HapticRumble.For(HapticKind.LightImpact).Seconds);

        // The first call drains the four waiting requests into the larger buffer and the second
        // finds none. RumbleCount is a running total that draining leaves alone, which is why it
        // still reads 4 below.
        Span<RumbleRequest> taken = stackalloc RumbleRequest[8];
        Assert.Equal(4, input.TakeRumbles(taken));
        Assert.Equal(0, input.TakeRumbles(taken));

        Haptics.Muted = true;
        Haptics.Play(HapticKind.Success);
        Assert.Equal(4, input.RumbleCount);
        Haptics.Muted = false;
        Haptics.PlayContinuous(0.5f, 0.4f, 2f);
        // The second strength is the product of the first two arguments, 0.5 * 0.4 = 0.2, while
        // the first strength and the length pass through as given.
        Assert.Equal(new RumbleRequest(0.5f, 0.2f, 2f, host.Time.FrameCount), input.LastRumble);
        Haptics.Stop();
        // Stopping is itself a request, one of zero length, so LastRumble holds a value here.
        Assert.Equal(0f, input.LastRumble!.Value.Seconds);
    }

    [Fact]
    public void The_left_stick_and_the_d_pad_steer_like_the_keys()
    {
        DragSteering steer = null!;
        using var host = Start(_ =>
        {
            steer = new GameObject("Leader").AddComponent<DragSteering>();
            steer.KeySpeed = 3f;
            // The limit lies well beyond the 1.5 units travelled, so clamping cannot affect the
            // result.
            steer.SetLimits(10f);
        });
        Post(host, InputEvent.PadConnection(true), InputEvent.PadStick(GamepadAxis.LeftX, 0.6f));
        // The raw 0.6 reads as 0.5 after the dead zone, so one second at speed 3 covers 1.5 units.
        host.Step(60, 1f / 60f);
        // Half a push for a second: half the key speed.
        Assert.Equal(1.5f, steer.Transform.Position.X, 1);
        Post(host, InputEvent.PadStick(GamepadAxis.LeftX, 0f), InputEvent.Pad(GamepadButton.DpadLeft, true));
        // Full left for one second covers 3 units, from 1.5 to -1.5. The last argument of the
        // check allows for rounding at one decimal.
        host.Step(60, 1f / 60f);
        Assert.Equal(-1.5f, steer.Transform.Position.X, 1);
    }

    [Fact]
    public void A_clicks_the_selected_button_and_the_d_pad_moves_the_selection_past_covered_buttons()
    {
        var clicks = new List<string>();
        Button top = null!, middle = null!, covered = null!;
        GameObject veil = null!;
        using var host = Start(_ =>
        {
            var canvas = Canvas.Create();
            Button Make(string name, float y)
            {
                var rect = RectTransform.Create(name, canvas.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0f, y), new Vector2(500f, 150f));
                rect.GameObject.AddComponent<Image>().RaycastTarget = true;
                var b = rect.GameObject.AddComponent<Button>();
                b.OnClick.AddListener(() => clicks.Add(name));
                return b;
            }
            top = Make("Top", 400f);
            middle = Make("Middle", 0f);
            covered = Make("Covered", -400f);
            // The veil spans y from -550 to -250 and so hides the whole of Covered (-475 to -325)
            // but stays clear of Middle. It is created last, after the buttons it must lie over.
            var cover = RectTransform.Create("Veil", canvas.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -400f), new Vector2(900f, 300f));
            cover.GameObject.AddComponent<Image>().RaycastTarget = true;
            veil = cover.GameObject;
        });
        var ui = UIEventSystem.Current!;
        Post(host, InputEvent.PadConnection(true));
        host.Step();
        Assert.Equal([top, middle], ui.ReachableButtons());

        // Two frames let the press and the release both arrive, so the button is up again before
        // the next Press.
        void Press(GamepadButton b)
        {
            Post(host, InputEvent.Pad(b, true), InputEvent.Pad(b, false));
            host.Step(2);
        }
        // Nothing has been selected by the test yet; the click goes to the first reachable button
        // and selects it.
        Press(GamepadButton.South);
        Assert.Equal(["Top"], clicks);
        Assert.True(top.IsSelected);
        Press(GamepadButton.DpadDown);
        // The second move finds no reachable button below Middle, so the selection stays there and
        // does not wrap round to Top.
        Press(GamepadButton.DpadDown);
        Assert.Same(middle, ui.SelectedButton);
        Assert.False(top.IsSelected);
        Press(GamepadButton.South);
        Assert.Equal(["Top", "Middle"], clicks);

        // With the veil hidden, Covered can be reached on the next press, without selecting
        // anything by hand.
        veil.SetActive(false);
        Press(GamepadButton.DpadDown);
        Press(GamepadButton.South);
        Assert.Equal(["Top", "Middle", "Covered"], clicks);
        Press(GamepadButton.DpadUp);
        Assert.Same(middle, ui.SelectedButton);
    }
}
