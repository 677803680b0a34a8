using Engine;

namespace Antline;

/// <summary>
/// A short shake of the level camera when a hazard kills: the camera is pushed off its place for a
/// quarter of a second, less and less. It sits on the camera beside <see cref="CameraFollow"/>
/// and runs after it: the offset is taken off again before the next frame's follow, so the shake
/// never leaks into where the camera is going. Kills in the same moment give one shake. None with
/// the reduced-motion setting.
/// </summary>
public sealed class CameraShake : Behaviour
{
    /// <summary>The hub whose hazard kills shake the camera.</summary>
    public GameEngine? hub;

    /// <summary>Largest offset, world units.</summary>
    public float strength = 0.12f;

    public float duration = 0.25f;

    /// <summary>Wobbles per second.</summary>
    public float frequency = 22f;

    private float _left;
    private float _time;
    private Vector3 _applied;

    /// <summary>True while the camera is shaking.</summary>
    public bool Shaking => _left > 0f;

    /// <summary>The offset applied this frame.</summary>
    public Vector3 Offset => _applied;

    protected override void Start()
    {
        if (hub is not null) hub.HazardKill += OnKill;
    }

    protected override void OnDisable()
    {
        if (hub is not null) hub.HazardKill -= OnKill;
    }

    private void OnKill(Vector3 _) => Kick();

    /// <summary>Starts (or restarts) a shake.</summary>
    public void Kick()
    {
        // Reduced motion: the kill is told by its sound and the count, not by a shake.
        if (GameSettings.On(GameSettings.ReducedMotion)) return;
        _left = duration;
    }

    protected override void Update()
    {
        // Back where the follow left it, before the follow moves it again.
        if (_applied == Vector3.Zero) return;
        Transform.Position -= _applied;
        _applied = Vector3.Zero;
    }

    protected override void LateUpdate()
    {
        if (_left <= 0f) return;
        float dt = Time.DeltaTime;
        _left -= dt;
        _time += dt;
        float fade = MathUtil.Clamp01(_left / duration);
        float a = strength * fade * fade;
        float w = 2f * MathF.PI * frequency * _time;
        _applied = new Vector3(MathF.Sin(w) * a, MathF.Sin(w * 1.31f + 1.7f) * a * 0.7f, 0f);
        Transform.Position += _applied;
    }
}
