namespace Engine.Animation;

/// <summary>A value at a time, in seconds from the clip's start. Rotations are Euler angles in degrees.</summary>
public readonly record struct Keyframe(float Time, Vector3 Value);
