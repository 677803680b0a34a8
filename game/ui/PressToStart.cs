using Engine;

namespace Antline;

/// <summary>
/// On the start screen, a steering key or Space/Enter starts the run as a press on the screen
/// does, so a desktop player who reaches for the arrows is already steering; on a game controller
/// A or a push of the d-pad or stick does the same.
/// </summary>
public sealed class PressToStart : Behaviour
{
    public EndScreenController hud = null!;

    private static readonly Key[] StartKeys = [Key.Left, Key.Right, Key.A, Key.D, Key.Space, Key.Enter];

    protected override void Update()
    {
        // Not under the pause menu: the game's time stands still there.
        if (Time.TimeScale <= 0f) return;
        foreach (var key in StartKeys)
        {
            if (!Input.GetKeyDown(key)) continue;
            hud.TappedToStart();
            return;
        }
        // A game controller starts with A, or by steering.
        if (Input.GetPadButtonDown(GamepadButton.South) || Input.PadSteer != 0f) hud.TappedToStart();
    }
}
