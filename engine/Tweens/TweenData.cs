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
    Linked = 1 << 12,       // ends quietly when the linked object is destroyed
    TargetIsTransform = 1 << 13,
    LookAt = 1 << 14,       // the end is a point to face, about the vertical axis
    HasStart = 1 << 15,
    HasUpdate = 1 << 16,
    HasComplete = 1 << 17,
    HasKill = 1 << 18,
    HasHooks = 1 << 19,     // something was written to the cold hook slot
    HasExtra = 1 << 20,     // something was written to the cold extra slot
    FadeOut = 1 << 21,
}

/// <summary>The per-frame part of a tween, kept small and together so that a pass over many stays in cache.</summary>
internal struct TweenCore
{
    public TweenFlags Flags;
    public int Version;
    public float Duration;
    public float Position;      // time into the current loop
    public float Delay;
    public float DelayElapsed;
    public int Loops;           // −1 forever
    public int Loop;            // index of the current loop
    public int NotBefore;       // first frame it may advance (a tween made inside a callback waits a frame)
    public float EaseParam;     // overshoot of the back curves
    public TweenKind Kind;
    public Ease Ease;
    public LoopType LoopType;
    public TweenUpdate Update;
}

/// <summary>Start and end values: x for one number, xyz for vectors and Euler angles, xyzw for colours.</summary>
internal struct TweenRange
{
    public Vector4 Start;
    public Vector4 End;
}

/// <summary>Callbacks of a tween: each a delegate taking one object, and that object.</summary>
internal struct TweenHooks
{
    public Delegate? OnStart, OnUpdate, OnComplete, OnKill;
    public object? StartState, UpdateState, CompleteState, KillState;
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
