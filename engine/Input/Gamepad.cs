namespace Engine;

/// <summary>The buttons of a standard game controller, by place (South is A on most pads).</summary>
public enum GamepadButton
{
    South,
    East,
    West,
    North,
    Start,
    Back,
    DpadUp,
    DpadDown,
    DpadLeft,
    DpadRight,
    LeftShoulder,
    RightShoulder,
}

/// <summary>The sticks of a standard game controller, each axis -1..1 (right and up positive).</summary>
public enum GamepadAxis
{
    LeftX,
    LeftY,
    RightX,
    RightY,
}

/// <summary>One rumble the game asked of the pad: the strong (low) and the light (high) motor, 0..1, for some seconds.</summary>
public readonly record struct RumbleRequest(float Low, float High, float Seconds, int Frame)
{
    public override string ToString() => $"rumble {Low:0.##}/{High:0.##} for {Seconds:0.###} s (frame {Frame})";
}

/// <summary>How each haptic kind feels on a pad's motors: heavy impacts thump the strong motor, light ones tick the light one.</summary>
public static class HapticRumble
{
    public static (float Low, float High, float Seconds) For(HapticKind kind) => kind switch
    {
        HapticKind.Selection => (0f, 0.25f, 0.03f),
        HapticKind.Success => (0.35f, 0.7f, 0.3f),
        HapticKind.Warning => (0.5f, 0.5f, 0.2f),
        HapticKind.Failure => (0.8f, 0.3f, 0.45f),
        HapticKind.LightImpact => (0f, 0.35f, 0.05f),
        HapticKind.MediumImpact => (0.3f, 0.5f, 0.08f),
        HapticKind.HeavyImpact => (1f, 0.6f, 0.18f),
        HapticKind.RigidImpact => (0.2f, 0.8f, 0.05f),
        HapticKind.SoftImpact => (0.4f, 0.1f, 0.1f),
        _ => (0.3f, 0.3f, 0.05f),
    };
}
