/*
 * Pins down how adding, removing and raising listeners treat an EventTrigger's ordered list of
 * entries, each holding one event type and its handlers. The trigger tests start a host first, put
 * a trigger on a new object, and read the outcome from Shape, from the handlers' side effects or
 * from what Raise returns. The last test stands apart and needs no host: it checks the colour
 * markup that WithColor puts round a text.
 */
namespace Velmora.Tests;

public class ExtensionMethodsTests
{
    private static EventTrigger NewTrigger(HeadlessHost host) => new GameObject("button").AddComponent<EventTrigger>();

    /// <summary>
    /// Lists entries in order as type and handler count, such as "PointerDown:2 Drag:1", so one
    /// string comparison covers merging, order and leftover empty entries.
    /// </summary>
    private static string Shape(EventTrigger trigger)
        => string.Join(" ", trigger.Triggers.Select(e => $"{e.EventType}:{e.Callback.Count}"));

    [Fact]
    public void Handlers_of_one_type_share_the_first_entry_of_that_type()
    {
        using var host = TestRun.Start();
        var trigger = NewTrigger(host);
        var calls = new List<string>();
        Action<BaseEventData> a = _ => calls.Add("a"), b = _ => calls.Add("b"), c = _ => calls.Add("c");

        trigger.AddListener(EventTriggerType.PointerDown, a);
        trigger.AddListener(EventTriggerType.PointerDown, b);
        Assert.Equal("PointerDown:2", Shape(trigger));

        // Added to the list directly, because AddListener would reuse the first entry and never
        // make a second of the same type.
        trigger.Triggers.Add(new EventTrigger.Entry(EventTriggerType.PointerClick));
        trigger.Triggers.Add(new EventTrigger.Entry(EventTriggerType.PointerClick));
        trigger.AddListener(EventTriggerType.PointerClick, c);
        Assert.Equal("PointerDown:2 PointerClick:1 PointerClick:0", Shape(trigger));

        // No Drag entry exists yet, so one is made at the end of the list and the earlier entries
        // keep their places.
        trigger.AddListener(EventTriggerType.Drag, a);
        Assert.Equal("PointerDown:2 PointerClick:1 PointerClick:0 Drag:1", Shape(trigger));

        Assert.True(trigger.Raise(EventTriggerType.PointerDown, new PointerEventData()));
        // Handlers run in the order they were added. Handler a is also registered for Drag but
        // appears once, since only PointerDown was raised.
        Assert.Equal(["a", "b"], calls);
    }

    [Fact]
    public void Removing_touches_only_the_first_entry_and_never_drops_entries()
    {
        using var host = TestRun.Start();
        var trigger = NewTrigger(host);
        Action<BaseEventData> a = _ => { }, b = _ => { };
        trigger.Triggers.Add(new EventTrigger.Entry(EventTriggerType.PointerUp));
        trigger.Triggers.Add(new EventTrigger.Entry(EventTriggerType.PointerUp));
        // The same handler sits in both entries, so the counts afterwards show which of them a
        // removal reached.
        trigger.Triggers[0].Callback.AddListener(a);
        trigger.Triggers[1].Callback.AddListener(a);

        trigger.RemoveListener(EventTriggerType.Scroll, a); // no entry of that type: nothing changes
        trigger.RemoveListener(EventTriggerType.PointerUp, b); // not registered: nothing changes
        Assert.Equal("PointerUp:1 PointerUp:1", Shape(trigger));

        trigger.RemoveListener(EventTriggerType.PointerUp, a);
        // The first entry stays in the list with no handlers; it is not dropped, and the second
        // keeps its own.
        Assert.Equal("PointerUp:0 PointerUp:1", Shape(trigger));
        Assert.True(trigger.Triggers[1].Callback.Contains(a));
    }

    [Fact]
    public void Removing_all_clears_every_entry_including_built_ones()
    {
        using var host = TestRun.Start();
        var trigger = NewTrigger(host);
        var ran = false;
        // One entry is built by hand and one by AddListener, to show that clearing does not depend
        // on how an entry came about.
        trigger.Triggers.Add(new EventTrigger.Entry(EventTriggerType.Submit));
        trigger.AddListener(EventTriggerType.PointerClick, _ => ran = true);

        trigger.RemoveAllListeners();

        Assert.Empty(trigger.Triggers);
        // With no entry left for the type, Raise returns false.
        Assert.False(trigger.Raise(EventTriggerType.PointerClick, new PointerEventData()));
        Assert.False(ran);
    }

    [Fact]
    public void Raising_runs_matching_entries_over_the_list_as_it_stood()
    {
        using var host = TestRun.Start();
        // Lets the world collect the handler's exception, which TakeExceptions hands back below,
        // instead of having it thrown out of the raise and ending the test.
        host.RethrowExceptions = false;
        var trigger = NewTrigger(host);
        var calls = new List<string>();
        // Registered first on purpose: the next handler can only run if the raise carries on after
        // this throw.
        trigger.AddListener(EventTriggerType.PointerClick, _ => throw new InvalidOperationException("boom"));
        trigger.AddListener(EventTriggerType.PointerClick, d =>
        {
            calls.Add("second");
            // This joins the very entry being raised, yet must not run in the same raise, so calls
            // holds only "second" afterwards.
            trigger.AddListener(EventTriggerType.PointerClick, _ => calls.Add("added during the raise"));
            d.Use();
        });
        var data = new PointerEventData { Position = new Vector2(10, 20) };

        trigger.Raise(EventTriggerType.PointerClick, data);
        Assert.Equal(["second"], calls); // a throwing handler is reported; the rest still run
        Assert.True(data.Used);
        Assert.Contains(host.World.TakeExceptions(), e => e.SourceException.Message == "boom");

        trigger.Enabled = false;
        Assert.False(trigger.Raise(EventTriggerType.PointerClick, data));
        // A disabled trigger runs nothing. The entry now also holds the handler added during the
        // raise, so running it would have made the list longer.
        Assert.Single(calls);
    }

    [Fact]
    public void A_copied_trigger_has_its_own_entries()
    {
        using var host = TestRun.Start();
        var trigger = NewTrigger(host);
        int calls = 0;
        trigger.AddListener(EventTriggerType.PointerDown, _ => calls++);

        // The copy starts with the handler already registered on the original, and both closures
        // add to the same counter.
        var copy = EngineObject.Instantiate(trigger.GameObject).GetComponent<EventTrigger>()!;
        copy.AddListener(EventTriggerType.PointerDown, _ => calls += 10);
        copy.AddListener(EventTriggerType.Drag, _ => { });

        // Had the entries been shared, the copy's two additions would show here as "PointerDown:2
        // Drag:1".
        Assert.Equal("PointerDown:1", Shape(trigger));
        trigger.Raise(EventTriggerType.PointerDown, new PointerEventData());
        Assert.Equal(1, calls);
        copy.Raise(EventTriggerType.PointerDown, new PointerEventData());
        // The copy runs the inherited handler and its own: 1 from before, plus 1, plus 10.
        Assert.Equal(12, calls);
    }

    [Fact]
    public void Raising_allocates_nothing_once_warm()
    {
        using var host = TestRun.Start();
        var trigger = NewTrigger(host);
        int calls = 0;
        trigger.AddListener(EventTriggerType.Drag, _ => calls++);
        trigger.AddListener(EventTriggerType.Drag, _ => calls++);
        trigger.AddListener(EventTriggerType.PointerUp, _ => calls++);
        var data = new PointerEventData();
        // Warm-up raises let one-time costs, such as compiling the methods and filling caches,
        // fall before the measurement starts.
        for (int i = 0; i < 10; i++) trigger.Raise(EventTriggerType.Drag, data);

        // The counter covers this thread only, so tests running on other threads cannot disturb
        // it. The event data is created earlier and reused for the same reason: only the raise
        // itself is measured.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) trigger.Raise(EventTriggerType.Drag, data);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Two Drag handlers times 110 raises, warm-up included; the PointerUp handler adds
        // nothing.
        Assert.Equal(220, calls);
    }

    /// <summary>
    /// The four numbers are red, green, blue and alpha. Each is held to 0 to 1, multiplied by 255
    /// and rounded, with an exact half going to the even number: 0.5 gives 127.5, then 128, hex 80,
    /// while 0.7 gives 178.5, then 178, hex B2. Infinities land on the nearest end, NaN becomes 00,
    /// and an empty text is still wrapped.
    /// </summary>
    [Theory]
    [InlineData("Hi", 1f, 0f, 0f, 1f, "<color=#FF0000FF>Hi</color>")]
    [InlineData("x", 0.5f, 0.5f, 0.5f, 0.5f, "<color=#80808080>x</color>")]
    [InlineData("x", 1.5f, 255f, float.PositiveInfinity, 1f, "<color=#FFFFFFFF>x</color>")]
    [InlineData("x", -0.2f, float.NegativeInfinity, float.NaN, 0f, "<color=#00000000>x</color>")]
    [InlineData("", 0f, 1f, 0f, 1f, "<color=#00FF00FF></color>")]
    // The product is taken in single precision, as the channels are: 0.3f × 255 is exactly 76.5, which goes to 76.
    [InlineData("x", 0.1f, 0.2f, 0.3f, 0.75f, "<color=#1A334CBF>x</color>")]
    [InlineData("x", 0.7f, 0.9f, 0.002f, 1f, "<color=#B2E601FF>x</color>")]
    public void WithColor_wraps_the_text_in_upper_case_RGBA_hex(string text, float r, float g, float b, float a, string expected)
        => Assert.Equal(expected, text.WithColor(new Color(r, g, b, a)));
}
