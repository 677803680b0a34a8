namespace Engine.Tweens;

/// <summary>
/// The object a tween writes to (a state object or a transform), its setter, read together each
/// advance, and its getter. Kept in a struct: storing into a struct array needs no element type check.
/// </summary>
internal struct TweenTarget
{
    public object? Target;
    public Delegate? Setter;
    public Delegate? Getter;
}
