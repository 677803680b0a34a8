using Engine;

namespace Antline.Replays;

/// <summary>What one posted input change was: the pointer moved, a button or a key went down or up.</summary>
public enum ReplayInputKind : byte { Pointer, ButtonDown, ButtonUp, KeyDown, KeyUp }

/// <summary>One change handed to the run's input model, as recorded and fed back.</summary>
public readonly record struct ReplayInput(ReplayInputKind Kind, Vector2 Position = default, int Button = 0, Key Key = Key.None)
{
    public static ReplayInput Pointer(Vector2 at) => new(ReplayInputKind.Pointer, Position: at);
    public static ReplayInput ButtonChange(int button, bool down) => new(down ? ReplayInputKind.ButtonDown : ReplayInputKind.ButtonUp, Button: button);
    public static ReplayInput KeyChange(Key key, bool down) => new(down ? ReplayInputKind.KeyDown : ReplayInputKind.KeyUp, Key: key);

    /// <summary>Hands the change to <paramref name="input"/> exactly as the host or the bot did.</summary>
    public void PostTo(InputState input)
    {
        switch (Kind)
        {
            case ReplayInputKind.Pointer: input.PostPointer(Position); break;
            case ReplayInputKind.ButtonDown: input.PostButton(Button, true); break;
            case ReplayInputKind.ButtonUp: input.PostButton(Button, false); break;
            case ReplayInputKind.KeyDown: input.PostKey(Key, true); break;
            case ReplayInputKind.KeyUp: input.PostKey(Key, false); break;
        }
    }
}
