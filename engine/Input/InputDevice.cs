namespace Engine;

/// <summary>What the player last used, so prompts can name the right button.</summary>
public enum InputDevice
{
    /// <summary>The mouse (or a touch): moved or pressed.</summary>
    Pointer,
    Keyboard,
    Gamepad,
}
