/*
 * Checks steering by dragging and by keys: how pixels become units, where movement stops, and what
 * switching off does. The tests feed pointer and key events to a host, step it, and read the
 * object's x. Positions carry over from one step to the next, so each expected value depends on
 * the ones before it.
 */
namespace Engine.Tests.UI;

public class DragSteeringTests
{
    /// <summary>
    /// The local d is needed because a lambda cannot capture an out parameter. The optional setup
    /// runs after the defaults, so it can override them before the first frame.
    /// </summary>
    private static HeadlessHost Start(out DragSteering drag, Action<DragSteering>? setup = null)
    {
        DragSteering d = null!;
        var host = HeadlessHost.StartWith(_ =>
        {
            d = new GameObject("leader").AddComponent<DragSteering>();
            d.Sensitivity = 4f; // a full screen width (540 px) moves 4 units
            d.SetLimits(2.5f);
            d.SetKeys([Key.Left, Key.A], [Key.Right, Key.D]);
            setup?.Invoke(d);
        });
        host.Step();
        drag = d;
        return host;
    }

    private static float X(DragSteering d) => d.Transform.Position.X;

    [Fact]
    public void A_horizontal_drag_moves_the_object_by_its_share_of_the_screen_width()
    {
        using var host = Start(out var drag);
        host.PointerDown(new Vector2(100, 300)).Step();
        Assert.Equal(0f, X(drag)); // the press itself never moves

        host.PointerMove(new Vector2(235, 700)).Step(); // 135 px right, vertical movement ignored
        Assert.Equal(135f, drag.FrameDragPixels);
        Assert.Equal(1f, X(drag), 4);
        // From 235 back to 167.5 is -67.5 px, an eighth of the width and so half a unit to the
        // left.
        host.PointerMove(new Vector2(167.5f, 700)).Step();
        Assert.Equal(0.5f, X(drag), 4);
        // A frame without pointer movement reports no drag, although the button is still down.
        host.Step();
        Assert.Equal(0f, drag.FrameDragPixels);

        host.PointerUp().Step();
        host.PointerMove(new Vector2(500, 700)).Step(); // moving with the button up is no drag
        Assert.Equal(0.5f, X(drag), 4);
        host.PointerDown(new Vector2(10, 700)).Step(); // a new press far away does not jump
        Assert.Equal(0.5f, X(drag), 4);
    }

    [Fact]
    public void Drags_and_keys_stop_at_the_limits_and_nothing_moves_when_switched_off()
    {
        using var host = Start(out var drag);
        host.PointerDown(new Vector2(0, 0)).Step();
        // A full width asks for 4 units, and the limit holds it at 2.5.
        host.PointerMove(new Vector2(540, 0)).Step();
        Assert.Equal(2.5f, X(drag));
        // 135 px back is one unit, counted from the limit: 2.5 - 1 = 1.5. Counted from the
        // unclamped 4 it would be 3, and the object would still stick at the edge.
        host.PointerMove(new Vector2(405, 0)).Step(); // back left at once, no dead zone
        Assert.Equal(1.5f, X(drag), 4);
        host.PointerUp().Step();

        // Five units left of 1.5 would be -3.5, so this also runs into the limit.
        host.KeyDown(Key.Left).Step(60); // 5 units per second for a second
        Assert.Equal(-2.5f, X(drag));
        // Half a second at 5 units per second is 2.5 units, from the left limit back to the
        // middle.
        host.KeyUp(Key.Left).KeyDown(Key.D).Step(30);
        Assert.Equal(0f, X(drag), 3);
        host.KeyUp(Key.D).Step();

        // Only the keys it was given steer.
        drag.SetKeys([Key.J], [Key.L]);
        host.KeyDown(Key.Left).Step(30);
        Assert.Equal(0f, X(drag), 3);
        host.KeyUp(Key.Left).KeyDown(Key.L).Step(30);
        Assert.Equal(2.5f, X(drag), 3);
        host.KeyUp(Key.L).KeyDown(Key.J).Step(60);
        Assert.Equal(-2.5f, X(drag), 3);
        host.KeyUp(Key.J).Step();

        drag.Enabled = false;
        host.KeyDown(Key.Right).Step(10);
        host.PointerDown(new Vector2(0, 0)).Step();
        // With steering on, 300 px would be about 2.2 units. Switched off, the object stays put
        // and no drag is reported either.
        host.PointerMove(new Vector2(300, 0)).Step();
        Assert.Equal(-2.5f, X(drag), 3);
        Assert.Equal(0f, drag.FrameDragPixels);
    }
}
