namespace Engine.Tweens;

/// <summary>What a tween drives; decides how its start is read and its value written.</summary>
internal enum TweenKind : byte
{
    Float, Int, Vector3, Color,
    Position, LocalPosition, LocalPositionX, LocalPositionY, LocalPositionZ,
    Scale, ScaleX, ScaleY, ScaleZ,
    Rotation, LocalRotation,
    ShakePosition, ShakeRotation,
    Jump,
}
