namespace Engine;

/// <summary>
/// The one table of where each facility runs in the fixed step and in the frame. Systems run by
/// ascending phase, then in the order they were added; facilities take their place from here and
/// never pick a number of their own, so the order of a frame can be read in this file:
/// Update, content loading, UI events and haptics, tasks and routines, tweens, animators,
/// rendering (particles), audio, preference writing, LateUpdate.
/// </summary>
public enum FramePhase
{
    /// <summary>Loads advance first, so a routine awaiting one resumes in the same frame.</summary>
    Content = -1000,

    /// <summary>Pointer events on the UI, haptics, and the per-run registries that do no frame work.</summary>
    Events = 0,

    /// <summary>Frame-driven waits, routines and work posted to the main thread.</summary>
    Tasks = 100,

    /// <summary>After tasks, so a tween a routine starts advances in the same frame.</summary>
    Tweens = 200,

    /// <summary>After tasks and tweens, so a trigger set by either is taken in the same frame.</summary>
    Animation = 1000,

    /// <summary>Particles move after every behaviour, task, tween and animator had its say.</summary>
    Rendering = 1100,

    /// <summary>After every facility that may ask for a sound, so a frame's sounds are mixed in the same frame.</summary>
    Audio = 5000,

    /// <summary>Last: stored preferences changed during the frame are written once, at its end.</summary>
    Persistence = 10_000,
}
