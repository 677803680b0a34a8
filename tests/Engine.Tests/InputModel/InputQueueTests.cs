/*
 * Checks how queued button, key and pointer events are spread over frames, so that quick presses
 * are not lost and a recorded run can be repeated. Events go in through the host, Step consumes
 * them, and a Sampler behaviour writes down what the game saw in each Update. The tests share the
 * _sampler field, which the build callback in Start fills, so Start has to come before Watch.
 */
namespace Engine.Tests.InputModel;

public class InputQueueTests
{
    /// <summary>Writes, in each frame's Update, what button 0, key Q and the pointer did.</summary>
    private sealed class Sampler : Behaviour
    {
        /// <summary>
        /// Frames and Pointer grow together, one entry each per Update, so equal indexes mean the
        /// same frame.
        /// </summary>
        public readonly List<string> Frames = new();
        public readonly List<Vector2> Pointer = new();
        protected internal override void Update()
        {
            var parts = new List<string>();
            if (Engine.Input.GetMouseButtonDown(0)) parts.Add("down");
            if (Engine.Input.GetMouseButtonUp(0)) parts.Add("up");
            if (Engine.Input.GetKeyDown(Key.Q)) parts.Add("Q down");
            if (Engine.Input.GetKeyUp(Key.Q)) parts.Add("Q up");
            Frames.Add(string.Join("+", parts));
            Pointer.Add(Engine.Input.PointerPosition);
        }
    }

    /// <summary>
    /// Replaced by each call to Start; results of an earlier host must be read out before the next
    /// one starts.
    /// </summary>
    private Sampler _sampler = null!;

    private HeadlessHost Start() => HeadlessHost.StartWith(_ => _sampler = new GameObject("sampler").AddComponent<Sampler>());

    /// <summary>
    /// Returns only what the requested frames added, leaving out entries from earlier steps.
    /// </summary>
    private List<string> Watch(HeadlessHost host, int frames)
    {
        int from = _sampler.Frames.Count;
        host.Step(frames);
        return _sampler.Frames.Skip(from).ToList();
    }

    /// <summary>
    /// A second change to the same control waits for the next frame, and so does everything posted
    /// after it. In "b+ q+ b- q-" the two presses share a frame, b- has to wait, and q- follows it
    /// into the second. The closing "|" stands for one more frame in which nothing happens.
    /// </summary>
    public static TheoryData<string, string> Sequences => new()
    {
        // posted between two frames (button 0 as b, key Q as q; + press, - release) → what each frame shows
        { "b+ b-", "down|up|" },
        { "b+ b- b+ b-", "down|up|down|up|" },
        { "q+ q-", "Q down|Q up|" },
        { "q+ q- q+ q-", "Q down|Q up|Q down|Q up|" },
        { "b+ q+ b- q-", "down+Q down|up+Q up|" },
        { "q+ b+ q- b-", "down+Q down|up+Q up|" },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Every_press_and_release_posted_between_frames_reaches_the_game_once_in_order(string posted, string expected)
    {
        using var host = Start();
        foreach (var token in posted.Split(' '))
        {
            bool press = token[1] == '+';
            if (token[0] == 'b') host.Input.PostButton(0, press);
            else host.Input.PostKey(Key.Q, press);
        }
        // Splitting "down|up|" gives three pieces, the last empty, so three frames are run.
        var seen = Watch(host, expected.Split('|').Length);
        Assert.Equal(expected, string.Join("|", seen));
        Assert.Equal(0, host.Input.PendingCount);
    }

    [Fact]
    public void A_held_button_let_go_and_pressed_again_between_frames_shows_the_release_then_the_press()
    {
        using var host = Start();
        // The press is consumed here, before Watch begins, so only the release and the new press
        // are sampled.
        host.PointerDown(new Vector2(10, 10)).Step();
        host.Input.PostButton(0, false);
        host.Input.PostButton(0, true);
        Assert.Equal("up|down|", string.Join("|", Watch(host, 3)));
        Assert.True(host.Input.GetButton(0));
    }

    [Fact]
    public void Each_event_carries_its_own_pointer_position()
    {
        // A tap at one point, then the pointer moves on before the next frame: the press frame
        // shows the pointer where it pressed, the release frame where it went.
        using var host = Start();
        host.Step();
        host.Tap(new Vector2(100, 200)).PointerMove(new Vector2(300, 400));
        Assert.Equal(["down", "up"], Watch(host, 2));
        Assert.Equal([new Vector2(100, 200), new Vector2(300, 400)], _sampler.Pointer.TakeLast(2));
    }

    [Fact]
    public void The_frame_events_posted_again_in_a_fresh_run_give_the_same_frames()
    {
        var recorded = new List<List<InputEvent>>();
        List<string> first;
        using (var host = Start())
        {
            host.Tap(new Vector2(5, 6)).PressKey(Key.Q).KeyDown(Key.Q).PointerMove(new Vector2(7, 8)).PointerUp();
            for (int f = 0; f < 5; f++)
            {
                host.Step();
                // Takes a copy of the events this frame consumed, before the next Step moves on.
                recorded.Add(host.Input.FrameEvents.ToList());
            }
            // Must be built before the replay calls Start, which points _sampler at a new object.
            first = _sampler.Frames.Zip(_sampler.Pointer, (a, b) => a + " " + b).ToList();
        }
        Assert.Equal(8, recorded.Sum(r => r.Count));
        // Makes sure at least one frame held several events, so the replay also tests the
        // grouping.
        Assert.Contains(recorded, r => r.Count > 1);

        using var replay = Start();
        foreach (var frame in recorded)
        {
            foreach (var e in frame) replay.Input.Post(e);
            replay.Step();
            Assert.Equal(frame, replay.Input.FrameEvents.ToList());
        }
        Assert.Equal(first, _sampler.Frames.Zip(_sampler.Pointer, (a, b) => a + " " + b).ToList());
        // Guards against two runs that match only because neither saw any input.
        Assert.Contains("down", first[0]);
    }

    [Theory]
    [InlineData(InputEventKind.ButtonDown, 3)]
    [InlineData(InputEventKind.ButtonUp, -1)]
    [InlineData(InputEventKind.KeyDown, 0)]
    [InlineData(InputEventKind.KeyUp, 10_000)]
    [InlineData((InputEventKind)99, 0)]
    public void An_event_naming_no_real_button_or_key_is_refused(InputEventKind kind, int code)
    {
        using var host = Start();
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Input.Post(new InputEvent(kind, code, default)));
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Input.Post(InputEvent.PointerMove(new Vector2(float.NaN, 0))));
        // Neither refused event was left in the queue.
        Assert.Equal(0, host.Input.PendingCount);
    }
}
