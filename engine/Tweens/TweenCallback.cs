namespace Engine.Tweens;

/// <summary>A callback: a delegate taking one object, and that object.</summary>
internal struct TweenCallback
{
    public Delegate? Fn;
    public object? State;
}
