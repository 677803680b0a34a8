namespace Engine.Tweens;

/// <summary>How a looping tween starts each new loop.</summary>
public enum LoopType : byte
{
    /// <summary>Every loop runs from the start to the end again.</summary>
    Restart,

    /// <summary>There and back: every second loop plays the one before it backward.</summary>
    Yoyo,

    /// <summary>Every loop goes on from where the last one ended, adding the same change again.</summary>
    Incremental,
}
