namespace Engine.Tweens;

/// <summary>Options most tweens leave at their defaults; each is valid only when its flag is set.</summary>
internal struct TweenCold
{
    public float Delay;
    public float DelayElapsed;
    public int Loops;           // −1 forever
    public float Overshoot;
    public int NotBefore;
}
