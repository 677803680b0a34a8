namespace Engine.Tweens;

/// <summary>Start and end of vector, colour and rotation tweens: xyz, or xyzw for colours.</summary>
internal struct TweenRange
{
    public Vector4 Start;
    public Vector4 End;
}
