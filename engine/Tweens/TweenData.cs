namespace Engine;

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

[Flags]
internal enum TweenFlags
{
    None = 0,
    Alive = 1 << 0,         // the slot holds a tween (dead or not); cleared when recycled
    Dead = 1 << 1,          // ended: no more advances; recycled at the next clearing
    Playing = 1 << 2,
    Backward = 1 << 3,
    Started = 1 << 4,       // start values read, start callback run
    Complete = 1 << 5,
    Relative = 1 << 6,
    HasFrom = 1 << 7,
    AutoKill = 1 << 8,
    KillDone = 1 << 9,      // the kill callback has run (or is running): never twice
    WithState = 1 << 10,    // getter and setter take the state object
    BeyondFullTurn = 1 << 11,
    Linked = 1 << 12,       // ends quietly when the linked object (or the target transform) is destroyed
    TargetIsTransform = 1 << 13,
    LookAt = 1 << 14,       // the end is a point to face, about the vertical axis
    HasStart = 1 << 15,
    HasUpdate = 1 << 16,
    HasComplete = 1 << 17,
    HasKill = 1 << 18,
    HasExtra = 1 << 19,     // something was written to the extra slot
    FadeOut = 1 << 20,
    HasDelay = 1 << 21,     // the cold slot holds a delay
    Delaying = 1 << 22,     // still waiting out the delay
    HasLoops = 1 << 23,     // the cold slot holds a loop count (else: once)
    HasOvershoot = 1 << 24, // the cold slot holds the back curves' overshoot
    WaitsAFrame = 1 << 25,  // made inside a callback: the cold slot holds the first frame it may advance
}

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

/// <summary>Options most tweens leave at their defaults; each is valid only when its flag is set.</summary>
internal struct TweenCold
{
    public float Delay;
    public float DelayElapsed;
    public int Loops;           // −1 forever
    public float Overshoot;
    public int NotBefore;
}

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

/// <summary>The object a tween ends with, in a struct for the same reason.</summary>
internal struct TweenLink
{
    public EngineObject? Object;
}

/// <summary>Start and end of vector, colour and rotation tweens: xyz, or xyzw for colours.</summary>
internal struct TweenRange
{
    public Vector4 Start;
    public Vector4 End;
}

/// <summary>A callback: a delegate taking one object, and that object.</summary>
internal struct TweenCallback
{
    public Delegate? Fn;
    public object? State;
}

/// <summary>What only rotations, shakes and jumps need.</summary>
internal struct TweenExtra
{
    public Quaternion StartRotation, EndRotation;
    public Vector3 Strength;
    public float Randomness;
    public int Vibrato;
    public float JumpPower;
    public int Jumps;
    public Vector3[]? Path; // shake waypoints, pooled
    public int PathLength;
}
