namespace Engine;

/// <summary>
/// Moves its object along world x from the pointer's horizontal drag while the primary button is
/// held, from the keys the game gives it (<see cref="SetKeys"/>; none until then), and from a game controller's d-pad and left stick, within [<see cref="MinX"/>, <see cref="MaxX"/>].
/// A drag across the full screen width moves the object <see cref="Sensitivity"/> world units,
/// whatever the window size. Switched off with <see cref="Behaviour.Enabled"/>, and still while the
/// time scale is 0.
/// </summary>
public sealed class DragSteering : Behaviour
{
    [SerializeField] private float _sensitivity = 10f;
    [SerializeField] private float _minX = float.NegativeInfinity;
    [SerializeField] private float _maxX = float.PositiveInfinity;
    [SerializeField] private float _keySpeed = 5f;
    [SerializeField] private bool _keys = true;
    [SerializeField] private int _button;

    private Key[] _leftKeys = [], _rightKeys = [];
    private bool _tracking;
    private float _lastPointerX;

    /// <summary>World units moved by a drag across the whole screen width.</summary>
    public float Sensitivity
    {
        get => _sensitivity;
        set => _sensitivity = float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Lowest world x the steering moves the object to.</summary>
    public float MinX
    {
        get => _minX;
        set => _minX = float.IsNaN(value) ? float.NegativeInfinity : value;
    }

    /// <summary>Highest world x the steering moves the object to.</summary>
    public float MaxX
    {
        get => _maxX;
        set => _maxX = float.IsNaN(value) ? float.PositiveInfinity : value;
    }

    /// <summary>Limits x to −<paramref name="halfWidth"/>..<paramref name="halfWidth"/> around <paramref name="centre"/>.</summary>
    public void SetLimits(float halfWidth, float centre = 0f)
    {
        halfWidth = MathF.Abs(halfWidth);
        MinX = centre - halfWidth;
        MaxX = centre + halfWidth;
    }

    /// <summary>World units per second while a steering key is held.</summary>
    public float KeySpeed
    {
        get => _keySpeed;
        set => _keySpeed = float.IsNaN(value) ? 0f : value;
    }

    /// <summary>The keys that steer toward lower and higher x; the game decides them (a player may rebind them).</summary>
    public void SetKeys(Key[] left, Key[] right)
    {
        _leftKeys = left ?? [];
        _rightKeys = right ?? [];
    }

    public ReadOnlySpan<Key> LeftKeys => _leftKeys;

    public ReadOnlySpan<Key> RightKeys => _rightKeys;

    /// <summary>Whether the steering keys and the pad steer.</summary>
    public bool KeysEnabled
    {
        get => _keys;
        set => _keys = value;
    }

    /// <summary>The pointer button that drags (0: primary).</summary>
    public int PointerButton
    {
        get => _button;
        set => _button = Math.Clamp(value, 0, InputState.ButtonCount - 1);
    }

    /// <summary>The pointer's horizontal drag this frame in screen pixels (0 when not dragging or switched off).</summary>
    public float FrameDragPixels { get; private set; }

    /// <summary>The drag this frame as a share of the screen width.</summary>
    public float FrameDragScreens { get; private set; }

    /// <summary>How far the object moved along x this frame, after the limits.</summary>
    public float FrameMove { get; private set; }

    /// <summary>Raised each frame the pointer drags, with the drag in screen pixels (before the limits).</summary>
    public event Action<float>? Dragged;

    protected internal override void OnEnable() => _tracking = false;

    protected internal override void OnDisable()
    {
        _tracking = false;
        FrameDragPixels = 0f;
        FrameDragScreens = 0f;
        FrameMove = 0f;
    }

    protected internal override void Update()
    {
        // While the game's time stands still (a pause menu), nothing steers; a drag held through
        // the pause starts again from where the pointer is when time runs again.
        if (Time.TimeScale <= 0f)
        {
            _tracking = false;
            FrameDragPixels = 0f;
            FrameDragScreens = 0f;
            FrameMove = 0f;
            return;
        }
        var input = World.Current.Input;
        float pixels = 0f;
        if (input.GetButton(_button))
        {
            float x = input.PointerPosition.X;
            // The press frame only marks the start: the pointer may have jumped there.
            if (_tracking && !input.GetButtonDown(_button)) pixels = x - _lastPointerX;
            _lastPointerX = x;
            _tracking = true;
        }
        else _tracking = false;

        FrameDragPixels = pixels;
        FrameDragScreens = pixels / Math.Max(1, World.Current.ScreenWidth);
        float dx = FrameDragScreens * _sensitivity;

        if (_keys)
        {
            int dir = 0;
            if (AnyHeld(input, _rightKeys)) dir++;
            if (AnyHeld(input, _leftKeys)) dir--;
            dx += dir * _keySpeed * Time.DeltaTime;
            // A game controller's d-pad or left stick steers like the keys, the stick as far as it is pushed.
            dx += input.PadSteer * _keySpeed * Time.DeltaTime;
        }

        FrameMove = 0f;
        if (dx != 0f)
        {
            var t = Transform;
            var p = t.Position;
            // Written without Math.Clamp so that limits given the wrong way round never throw.
            float nx = MathF.Max(_minX, MathF.Min(_maxX, p.X + dx));
            if (nx != p.X)
            {
                t.Position = new Vector3(nx, p.Y, p.Z);
                FrameMove = nx - p.X;
            }
        }
        if (pixels != 0f) Dragged?.Invoke(pixels);
    }

    private static bool AnyHeld(InputState input, Key[] keys)
    {
        foreach (var k in keys)
            if (input.GetKey(k)) return true;
        return false;
    }
}
