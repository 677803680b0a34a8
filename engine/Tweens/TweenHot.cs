namespace Engine.Tweens;

/// <summary>
/// What a pass reads for every tween, 32 bytes so two share a cache line. One-number tweens keep
/// their start and end here too; the rest of a tween's data sits in other arrays, read only when
/// its flags say so.
/// </summary>
internal struct TweenHot
{
    public TweenFlags Flags;
    public int Version;
    public float Duration;
    public float Position;      // time into the current loop
    public int Loop;            // index of the current loop
    public float A, B;          // start and end of float, int (as bits) and one-axis tweens
    public TweenKind Kind;
    public Ease Ease;
    public LoopType LoopType;
    public TweenUpdate Update;
}
