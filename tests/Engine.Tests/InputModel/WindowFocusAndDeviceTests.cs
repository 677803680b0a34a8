/*
 * Checks how posted input events change the focus state and the last used device. Events are
 * queued with Post and take effect at the next host.Step, so each check follows a step. Start
 * gives every test a host that has already run one frame.
 */
namespace Engine.Tests.InputModel;

public class WindowFocusAndDeviceTests
{
    private static HeadlessHost Start()
    {
        Log.WriteToConsole = false;
        var host = HeadlessHost.StartWith(_ => { });
        host.Step();
        return host;
    }

    [Fact]
    public void A_focus_loss_is_seen_for_one_frame_and_lasts_until_the_focus_comes_back()
    {
        using var host = Start();
        var input = host.Input;
        Assert.True(input.HasFocus);
        input.Post(InputEvent.Focus(false));
        host.Step();
        // FocusLost marks the change and is true for one frame only; HasFocus is the lasting
        // state. The next step must therefore clear the first and leave the second false.
        Assert.True(input.FocusLost && !input.HasFocus);
        host.Step();
        Assert.False(input.FocusLost);
        Assert.False(input.HasFocus);
        // A second loss without a gain in between is no news.
        input.Post(InputEvent.Focus(false));
        host.Step();
        Assert.False(input.FocusLost);
        input.Post(InputEvent.Focus(true));
        host.Step();
        Assert.True(input.FocusGained && input.HasFocus);
        // The list holds this frame's events only: the two losses posted earlier must not show up
        // here.
        Assert.Equal(["focus gained"], input.FrameEvents.Select(e => e.ToString()));
        Assert.False(new InputEvent(InputEventKind.FocusLost, 3, default).IsValid);
    }

    /// <summary>
    /// The nudged stick and the focus change expect Keyboard because they must leave the device as
    /// the earlier key press set it.
    /// </summary>
    public static TheoryData<string, InputDevice> Devices => new()
    {
        { "key", InputDevice.Keyboard },
        { "pad button", InputDevice.Gamepad },
        { "stick pushed", InputDevice.Gamepad },
        { "stick nudged", InputDevice.Keyboard },
        { "mouse button", InputDevice.Pointer },
        { "mouse moved", InputDevice.Pointer },
        { "focus", InputDevice.Keyboard },
    };

    [Theory]
    [MemberData(nameof(Devices))]
    public void The_last_device_is_the_one_last_used(string what, InputDevice expected)
    {
        using var host = Start();
        var input = host.Input;
        // From a key press, then the event under test.
        host.PressKey(Key.Space).Step(2);
        Assert.Equal(InputDevice.Keyboard, input.LastDevice);
        // The stick counts as used at 0.6 but not at 0.1. The last arm serves the "focus" row and
        // any name without an arm, so a new row needs its own arm here.
        input.Post(what switch
        {
            "key" => InputEvent.KeyChange(Key.Left, true),
            "pad button" => InputEvent.Pad(GamepadButton.South, true),
            "stick pushed" => InputEvent.PadStick(GamepadAxis.LeftX, 0.6f),
            "stick nudged" => InputEvent.PadStick(GamepadAxis.LeftX, 0.1f),
            "mouse button" => InputEvent.Button(0, true),
            "mouse moved" => InputEvent.PointerMove(new Vector2(5f, 5f)),
            _ => InputEvent.Focus(false),
        });
        host.Step();
        Assert.Equal(expected, input.LastDevice);
    }
}
