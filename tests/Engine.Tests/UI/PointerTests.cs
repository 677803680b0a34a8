/*
 * Checks how a tap or drag finds its target and which handlers hear of it. Start builds a canvas,
 * lets the test fill a Board with named buttons and steps one frame; the Board logs the names of
 * clicked buttons in order. Tests then queue pointer input on the host, step so that it is
 * handled, and compare the log. Elements are placed in reference units but tapped in pixels, and
 * at 540 × 960 a pixel is two units. Listen does the same logging for event triggers.
 */
namespace Engine.Tests.UI;

public class PointerTests
{
    /// <summary>
    /// Shared record of one test: the canvas to build on, the buttons by name, and the clicks in
    /// the order they came.
    /// </summary>
    private sealed class Board
    {
        public Canvas Canvas = null!;
        public readonly Dictionary<string, Button> Buttons = new();
        public readonly List<string> Clicks = new();

        /// <summary>A button of <paramref name="size"/> reference units centred at <paramref name="centre"/> (reference units from the bottom-left).</summary>
        public Button Add(string name, Vector2 centre, Vector2 size, Transform? parent = null)
        {
            // Both anchors at zero with a centred pivot make the anchored position the button's
            // centre, counted from the canvas's bottom-left corner.
            var rt = RectTransform.Create(name, parent ?? Canvas.Transform).Place(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), centre, size);
            rt.GameObject.AddComponent<Image>();
            var b = rt.GameObject.AddComponent<Button>();
            b.OnClick.AddListener(() => Clicks.Add(name));
            // Names should be unique within a board: a repeated name replaces the entry here,
            // while both buttons go on logging the same word.
            Buttons[name] = b;
            return b;
        }
    }

    private static HeadlessHost Start(out Board board, Action<Board> build, int w = 540, int h = 960)
    {
        var bd = new Board();
        // The canvas is stored before build runs because Add falls back to it as the parent. The
        // local bd is needed since a lambda cannot capture the out parameter.
        var host = CanvasLayoutTests.StartUI(c => { bd.Canvas = c; build(bd); }, w, h);
        host.Step();
        board = bd;
        return host;
    }

    [Theory]
    [InlineData(540, 960, 270, 480, "start")]
    [InlineData(540, 960, 270 + 49, 480 + 24, "start")] // just inside the 100 × 50 px button
    [InlineData(540, 960, 270 + 51, 480, "")]
    [InlineData(1080, 1920, 540, 960, "start")]
    [InlineData(1080, 1920, 540 + 150, 960, "")]         // inside at half the resolution, outside here
    [InlineData(1080, 1920, 540 + 99, 960, "start")]
    public void A_tap_clicks_the_button_under_it_once(int w, int h, float x, float y, string expected)
    {
        // The button covers 220 to 320 across at 540 × 960 and 440 to 640 at 1080 × 1920. So x =
        // 319 and x = 639 are just inside, while x = 321 is just outside.
        using var host = Start(out var board, b => b.Add("start", new Vector2(540, 960), new Vector2(200, 100)), w, h);
        // The further frames would show up a click that is reported more than once.
        host.Tap(new Vector2(x, y)).Step(3);
        Assert.Equal(expected, string.Join(",", board.Clicks));
    }

    [Fact]
    public void The_topmost_element_takes_the_tap_and_hidden_ones_take_nothing()
    {
        GameObject panel = null!;
        using var host = Start(out var board, b =>
        {
            b.Add("under", new Vector2(540, 960), new Vector2(400, 400));
            // The panel covers the screen but has no graphic, so it does not stop taps meant for
            // the button below it.
            panel = RectTransform.Create("panel", b.Canvas.Transform).Stretch().GameObject;
            b.Add("over", new Vector2(540, 960), new Vector2(200, 200), panel.Transform);
        });
        var centre = new Vector2(270, 480);
        // The lower button reaches 100 px from the centre and the upper one only 50, so a point 90
        // px out belongs to the lower alone.
        var edgeOfUnder = new Vector2(270 + 90, 480);

        host.Tap(centre).Step(2);
        host.Tap(edgeOfUnder).Step(2);
        Assert.Equal(new[] { "over", "under" }, board.Clicks);

        board.Clicks.Clear();
        // Three taps on the same spot follow: with the panel hidden the lower button gets it, with
        // the lower button hidden the upper one does, and with both shown the new sibling order
        // decides.
        panel.SetActive(false);
        host.Tap(centre).Step(2);
        board.Buttons["under"].GameObject.SetActive(false);
        panel.SetActive(true);
        host.Tap(centre).Step(2);
        board.Buttons["under"].GameObject.SetActive(true);
        panel.Transform.SetAsFirstSibling(); // "under" is drawn last now
        host.Tap(centre).Step(2);
        Assert.Equal(new[] { "under", "over", "under" }, board.Clicks);
    }

    [Fact]
    public void Labels_let_taps_through_and_covering_elements_block_them()
    {
        Image overlay = null!;
        Canvas top = null!;
        using var host = Start(out var board, b =>
        {
            var button = b.Add("play", new Vector2(540, 960), new Vector2(400, 200));
            RectTransform.Create("label", button.Transform).Stretch().GameObject.AddComponent<Text>().Value = "PLAY";
            var icon = RectTransform.Create("icon", button.Transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(50, 50));
            icon.GameObject.AddComponent<Image>(); // a raycast-target child: the tap still goes to its button
            overlay = RectTransform.Create("overlay", b.Canvas.Transform).Stretch().GameObject.AddComponent<Image>();
            overlay.RaycastTarget = false;
            top = Canvas.Create("top");
            top.SortOrder = 10;
            // The blocker is 50 px square and has no handler, yet it is enough to cover the tapped
            // centre.
            RectTransform.Create("blocker", top.Transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100))
                .GameObject.AddComponent<Image>();
        });
        var centre = new Vector2(270, 480);

        host.Tap(centre).Step(2); // the canvas sorted on top covers the button
        Assert.Empty(board.Clicks);

        // Below the board's canvas the blocker no longer matters. Canvas.All runs from the lowest
        // sort order to the highest, so top comes first although it was created later.
        top.SortOrder = -1;
        Assert.Equal(new Canvas[] { top, board.Canvas }, Canvas.All);
        host.Tap(centre).Step(2);
        Assert.Equal(new[] { "play" }, board.Clicks);

        // An image with no handler on itself or above it still swallows the tap, and the count
        // stays at 1. The icon differs because the button is its parent.
        overlay.RaycastTarget = true;
        host.Tap(centre).Step(2);
        Assert.Single(board.Clicks);

        overlay.RaycastTarget = false;
        host.Tap(centre).Step(2);
        Assert.Equal(2, board.Clicks.Count);
    }

    [Fact]
    public void A_click_needs_press_and_release_on_an_interactable_button()
    {
        using var host = Start(out var board, b =>
        {
            b.Add("a", new Vector2(300, 300), new Vector2(200, 200));
            b.Add("b", new Vector2(800, 300), new Vector2(200, 200));
        });
        // Placed at (300, 300) and (800, 300) units, the buttons have their centres at these
        // pixels and are 100 px wide.
        var a = new Vector2(150, 150);
        var bPoint = new Vector2(400, 150);

        host.PointerDown(a).Step();
        Assert.True(board.Buttons["a"].IsPressed);
        // The press belongs to a and the release lands on b, so neither may click.
        host.PointerMove(bPoint).PointerUp().Step(2); // released over another button
        Assert.False(board.Buttons["a"].IsPressed);
        Assert.Empty(board.Clicks);

        // Refusing works in two ways: a button that is not interactable turns the click down, and
        // below one whose component is disabled does not take part at all.
        board.Buttons["a"].Interactable = false;
        host.Tap(a).Step(2);
        Assert.Empty(board.Clicks);

        board.Buttons["a"].Interactable = true;
        board.Buttons["a"].Enabled = false; // a disabled button is no handler
        host.Tap(a).Step(2);
        // This tap proves that input still gets through, so the missing clicks on a are due to its
        // own state.
        host.Tap(bPoint).Step(2);
        Assert.Equal(new[] { "b" }, board.Clicks);
    }

    [Fact]
    public void A_failing_click_handler_is_reported_and_the_others_still_run()
    {
        using var host = Start(out var board, b => b.Add("a", new Vector2(540, 960), new Vector2(200, 200)));
        // With rethrowing off the exception goes to the log, where the last assertion looks for
        // it.
        host.RethrowExceptions = false;
        board.Buttons["a"].OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        // Board.Add registered the listener that logs "a" first, so the throwing one sits between
        // two that must both run.
        board.Buttons["a"].OnClick.AddListener(() => board.Clicks.Add("after"));
        host.Tap(new Vector2(270, 480)).Step(2);
        Assert.Equal(new[] { "a", "after" }, board.Clicks);
        Assert.True(Log.Contains(LogLevel.Error, "boom"));
    }

    [Fact]
    public void A_rotated_element_is_hit_where_it_is_drawn()
    {
        using var host = Start(out var board, b => b.Add("bar", new Vector2(540, 960), new Vector2(600, 60)));
        // The bar measures 300 × 30 px before the turn. Of the two points 100 px from the centre,
        // the one to the right was inside and is now outside, and the one above the reverse.
        board.Buttons["bar"].Transform.LocalEulerAngles = new Vector3(0, 0, 90); // now a tall thin bar
        host.Tap(new Vector2(270 + 100, 480)).Step(2);
        Assert.Empty(board.Clicks);
        host.Tap(new Vector2(270, 480 + 100)).Step(2);
        Assert.Equal(new[] { "bar" }, board.Clicks);
    }

    /// <summary>
    /// Adds an entry per event type to the trigger and returns the list they write to. The list
    /// stays live after the return, so a test can go on stepping, reading and clearing it. The
    /// order of its lines is the order in which the events arrived.
    /// </summary>
    private static List<string> Listen(EventTrigger trigger, params EventTriggerType[] types)
    {
        var seen = new List<string>();
        foreach (var type in types)
        {
            var entry = new EventTrigger.Entry(type);
            entry.Callback.AddListener(d =>
            {
                // The cast holds only for pointer events, so other trigger types must not be
                // passed in.
                var p = (PointerEventData)d;
                // The tests use whole-pixel positions, so no decimal separator of the current
                // culture gets into the text.
                seen.Add($"{type} {d.Target?.Name} {p.Position.X},{p.Position.Y}");
            });
            trigger.Triggers.Add(entry);
        }
        return seen;
    }

    /// <summary>
    /// Listening to the whole set lets an unexpected event show up as an extra line in the exact
    /// comparisons.
    /// </summary>
    private static readonly EventTriggerType[] PointerTypes =
    {
        EventTriggerType.PointerEnter, EventTriggerType.PointerExit, EventTriggerType.PointerDown, EventTriggerType.PointerUp,
        EventTriggerType.PointerClick, EventTriggerType.BeginDrag, EventTriggerType.Drag, EventTriggerType.EndDrag,
    };

    [Fact]
    public void Event_triggers_get_the_pointer_events_of_their_element()
    {
        EventTrigger trigger = null!;
        using var host = Start(out var board, b =>
        {
            // Anchored by its bottom-left corner, the pad covers pixels 50 to 150 both ways, so 90
            // is on it and 300 is off.
            var pad = RectTransform.Create("pad", b.Canvas.Transform).Place(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 200));
            pad.GameObject.AddComponent<Image>();
            trigger = pad.GameObject.AddComponent<EventTrigger>();
            RectTransform.Create("icon", pad.Transform).Stretch().GameObject.AddComponent<Image>(); // hit first, passes up
        });
        var seen = Listen(trigger, PointerTypes);

        host.Tap(new Vector2(50, 50)).Step(2);
        Assert.Equal(new[] { "PointerEnter pad 50,50", "PointerDown pad 50,50", "PointerUp pad 50,50", "PointerClick pad 50,50" }, seen);

        // The pointer still rests on the pad after the tap, which is why the next list starts with
        // PointerDown and has no second PointerEnter.
        seen.Clear();
        host.PointerDown(new Vector2(50, 50)).Step();
        host.PointerMove(new Vector2(55, 50)).Step();  // under the drag threshold
        // 40 px from the press is past the threshold, and this one step brings both BeginDrag and
        // the first Drag.
        host.PointerMove(new Vector2(90, 50)).Step();
        host.PointerMove(new Vector2(300, 50)).Step(); // off the pad
        host.PointerUp().Step();
        // The pressed element keeps the drag: after PointerExit the pad still gets Drag, PointerUp
        // and EndDrag, in that order. Released off the pad, there is no PointerClick.
        Assert.Equal(new[]
        {
            "PointerDown pad 50,50", "BeginDrag pad 90,50", "Drag pad 90,50", "PointerExit pad 300,50",
            "Drag pad 300,50", "PointerUp pad 300,50", "EndDrag pad 300,50",
        }, seen);

        seen.Clear();
        // The child icon goes inactive with the pad, so nothing is left there to hit or to pass
        // events up.
        trigger.GameObject.SetActive(false);
        host.Tap(new Vector2(50, 50)).Step(2);
        Assert.Empty(seen);
    }

    [Fact]
    public void The_nearest_handler_takes_every_pointer_event()
    {
        EventTrigger outer = null!, inner = null!;
        using var host = Start(out var board, b =>
        {
            var panel = RectTransform.Create("panel", b.Canvas.Transform).Stretch();
            panel.GameObject.AddComponent<Image>();
            outer = panel.GameObject.AddComponent<EventTrigger>();
            var button = b.Add("ok", new Vector2(540, 960), new Vector2(200, 200), panel.Transform);
            // Button and trigger share one object, so a click has to reach both components.
            inner = button.GameObject.AddComponent<EventTrigger>();
        });
        var outerSeen = Listen(outer, PointerTypes);
        var innerSeen = Listen(inner, EventTriggerType.PointerClick);

        host.Tap(new Vector2(270, 480)).Step(2); // on the button: the button and its own trigger
        Assert.Equal(new[] { "ok" }, board.Clicks);
        Assert.Equal(new[] { "PointerClick ok 270,480" }, innerSeen);
        // The inner trigger has an entry for PointerClick alone, yet the panel gets no enter, down
        // or up either: the nearest object with a handler takes the pointer events it does not
        // listen to as well.
        Assert.Empty(outerSeen);

        host.Tap(new Vector2(20, 20)).Step(2); // on the panel around it
        // Contains is used because the panel's other entries, such as PointerDown, are in the list
        // too.
        Assert.Contains("PointerClick panel 20,20", outerSeen);
        Assert.Single(board.Clicks);
    }

    [Fact]
    public void A_copied_button_keeps_its_settings_but_not_the_handlers_of_its_template()
    {
        using var host = Start(out var board, b => b.Add("template", new Vector2(200, 200), new Vector2(200, 200)));
        // Set before copying, so that the copy can only have it from its template.
        board.Buttons["template"].Interactable = false;
        var copy = EngineObject.Instantiate(board.Buttons["template"].GameObject, board.Canvas.Transform).GetComponent<Button>()!;
        // Moved to (800, 800) units, which is pixel (400, 400), well away from the template around
        // (100, 100).
        copy.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(800, 800);
        Assert.False(copy.Interactable);
        copy.Interactable = true;
        copy.OnClick.AddListener(() => board.Clicks.Add("copy"));
        host.Tap(new Vector2(400, 400)).Step(2);
        // Had the template's listener been copied along, "template" would be in the log as well,
        // since it writes the name it captured.
        Assert.Equal(new[] { "copy" }, board.Clicks);
    }
}
