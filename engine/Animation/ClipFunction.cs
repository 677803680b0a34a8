namespace Engine.Animation;

/// <summary>
/// Poses a procedural clip: <paramref name="time"/> is the clip time in seconds (already looped or
/// clamped), <paramref name="targets"/> the clip's paths resolved on the animated object.
/// </summary>
public delegate void ClipFunction(float time, ClipTargets targets);
