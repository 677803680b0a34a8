using Engine;

namespace Antline;

/// <summary>
/// A key being bound to an action on the settings screen: while it waits, and in the frame the key
/// comes, no other part of the game acts on the keys (the old mute key does not mute, the arrows
/// do not move the focus).
/// </summary>
public sealed class KeyCapture : IWorldSystem
{
    private int _endedFrame = -1;

    /// <summary>The action waiting for its key, or null.</summary>
    public Setting? Waiting { get; private set; }

    public static KeyCapture For(World world) => world.GetOrAddSystem(static _ => new KeyCapture(), FramePhase.Events);

    /// <summary>True while a key is awaited, or one was taken this frame.</summary>
    public static bool Busy(World world)
    {
        var c = world.GetSystem<KeyCapture>();
        return c is not null && (c.Waiting is not null || c._endedFrame == world.Time.FrameCount);
    }

    public void Begin(Setting action) => Waiting = action;

    /// <summary>Ends the wait (a key taken, or Esc) and keeps this frame's keys from everything else.</summary>
    public void End(World world)
    {
        Waiting = null;
        _endedFrame = world.Time.FrameCount;
    }

    public void FixedStep() { }

    public void Frame() { }
}
