namespace Engine.Tweens;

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
