namespace Engine.Tweens;

/// <summary>The object a tween ends with, in a struct for the same reason.</summary>
internal struct TweenLink
{
    public EngineObject? Object;
}
