using Engine;

namespace Antline;

/// <summary>
/// On the start screen, a steering key or Space/Enter starts the run as a press on the screen
/// does, so a desktop player who reaches for the arrows is already steering; on a game controller
/// A or a push of the d-pad or stick does the same. The caption names what the player holds:
/// the mouse and the keyboard, or the pad once it was the last thing used.
/// </summary>
public sealed class PressToStart : Behaviour
{
    public const string PointerCaption = "Click or press Space to start";
    public const string GamepadCaption = "Press A to start";

    public EndScreenController hud = null!;

    /// <summary>Optional: the start screen's words, kept in step with the last input device.</summary>
    public Text? caption;

    /// <summary>Optional: the settings screen, over which no key starts the run.</summary>
    public SettingsScreen? settings;

    /// <summary>The words for the device the player used last.</summary>
    public static string CaptionFor(InputDevice device) => device == InputDevice.Gamepad ? GamepadCaption : PointerCaption;

    protected override void OnEnable() => ShowCaption();

    protected override void Update()
    {
        ShowCaption();
        // Not under the pause menu: the game's time stands still there.
        if (Time.TimeScale <= 0f) return;
        if (settings is { IsOpen: true } || ShopScreen.IsOpenIn(World) || KeyCapture.Busy(World)) return;
        // With the focus shown on a start screen button (Tab), Space and Enter press it instead.
        var focus = UIEventSystem.For(World).Focus;
        bool onButton = focus.Visible && focus.Focused is not null && focus.ActiveScope is not null;
        if (!onButton && (Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.Enter))) { hud.TappedToStart(); return; }
        foreach (var key in GameSettings.SteerKeys(right: false))
            if (Input.GetKeyDown(key)) { hud.TappedToStart(); return; }
        foreach (var key in GameSettings.SteerKeys(right: true))
            if (Input.GetKeyDown(key)) { hud.TappedToStart(); return; }
        // A game controller starts with A, or by steering.
        if ((!onButton && Input.GetPadButtonDown(GamepadButton.South)) || Input.PadSteer != 0f) hud.TappedToStart();
    }

    private void ShowCaption()
    {
        if (caption is null) return;
        var words = CaptionFor(Input.LastDevice);
        if (!ReferenceEquals(caption.Value, words)) caption.Value = words;
    }
}
