namespace Engine;

/// <summary>
/// A burst and/or stream of short-lived particles, simulated by the engine every frame in world
/// space. Its settings are authored fields, so a copy made by Instantiate carries them (a copy
/// recoloured with <see cref="StartColor"/> stays recoloured, and so do its own copies).
/// No allocation once its particle store exists.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    /// <summary>Acceleration of particles with a gravity modifier of 1.</summary>
    public static readonly Vector3 Gravity = new(0f, -9.81f, 0f);

    [SerializeField] private int _burstCount = 12;
    [SerializeField] private float _rateOverTime;
    [SerializeField] private float _duration = 1f;
    [SerializeField] private bool _looping;
    [SerializeField] private bool _playOnAwake = true;
    [SerializeField] private Color _startColor = Color.White;
    [SerializeField] private float _startSize = 0.08f;
    [SerializeField] private float _startSpeed = 2f;
    [SerializeField] private float _startLifetime = 0.8f;
    [SerializeField] private float _randomness = 0.35f;
    [SerializeField] private float _gravityModifier = 1f;
    [SerializeField] private float _drag;
    [SerializeField] private float _endSizeFactor = 0.2f;
    [SerializeField] private bool _fadeOut;
    [SerializeField] private ParticleShape _shape = ParticleShape.Hemisphere;
    [SerializeField] private float _coneAngle = 30f;
    [SerializeField] private float _shapeRadius;
    [SerializeField] private int _maxParticles = 256;
    [SerializeField] private ParticleRenderMode _renderMode = ParticleRenderMode.Cube;
    [SerializeField] private bool _useUnscaledTime;

    internal int _renderSlot = -1;
    private Particle[]? _particles;
    private int _count;
    private bool _emitting;
    private float _cycleTime;
    private float _rateAccumulator;
    private uint _rng;

    /// <summary>Particles emitted at once when playing starts (and at each new cycle when looping).</summary>
    public int BurstCount { get => _burstCount; set => _burstCount = Math.Max(0, value); }

    /// <summary>Particles emitted per second while playing.</summary>
    public float RateOverTime { get => _rateOverTime; set => _rateOverTime = MathF.Max(0f, value); }

    /// <summary>Seconds one cycle of emission lasts.</summary>
    public float Duration { get => _duration; set => _duration = MathF.Max(0.01f, value); }

    public bool Looping { get => _looping; set => _looping = value; }

    /// <summary>Start playing each time the object becomes active.</summary>
    public bool PlayOnAwake { get => _playOnAwake; set => _playOnAwake = value; }

    /// <summary>Colour of newly emitted particles.</summary>
    public Color StartColor { get => _startColor; set => _startColor = value; }

    /// <summary>Edge length (cubes) or diameter (dots) of a new particle, in world units.</summary>
    public float StartSize { get => _startSize; set => _startSize = MathF.Max(0f, value); }

    /// <summary>Speed of a new particle in world units per second.</summary>
    public float StartSpeed { get => _startSpeed; set => _startSpeed = value; }

    /// <summary>Seconds a particle lives.</summary>
    public float StartLifetime { get => _startLifetime; set => _startLifetime = MathF.Max(0.001f, value); }

    /// <summary>Spread of size, speed and lifetime around their start values, as a fraction (0..1).</summary>
    public float Randomness { get => _randomness; set => _randomness = Math.Clamp(value, 0f, 1f); }

    /// <summary>Multiplies <see cref="Gravity"/>; 0 floats, 1 falls like a stone.</summary>
    public float GravityModifier { get => _gravityModifier; set => _gravityModifier = value; }

    /// <summary>Fraction of velocity lost per second.</summary>
    public float Drag { get => _drag; set => _drag = MathF.Max(0f, value); }

    /// <summary>Size at the end of life as a fraction of the start size.</summary>
    public float EndSizeFactor { get => _endSizeFactor; set => _endSizeFactor = MathF.Max(0f, value); }

    /// <summary>Fade particles out over their life (drawn see-through).</summary>
    public bool FadeOut { get => _fadeOut; set => _fadeOut = value; }

    public ParticleShape Shape { get => _shape; set => _shape = value; }

    /// <summary>Half-angle of the <see cref="ParticleShape.Cone"/> shape in degrees.</summary>
    public float ConeAngle { get => _coneAngle; set => _coneAngle = Math.Clamp(value, 0f, 180f); }

    /// <summary>Particles start this far from the centre along their direction.</summary>
    public float ShapeRadius { get => _shapeRadius; set => _shapeRadius = MathF.Max(0f, value); }

    /// <summary>Live particles at most; further emission is dropped.</summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            _maxParticles = Math.Max(1, value);
            if (_particles is not null && _particles.Length != _maxParticles)
            {
                Array.Resize(ref _particles, _maxParticles);
                _count = Math.Min(_count, _maxParticles);
            }
        }
    }

    public ParticleRenderMode RenderMode { get => _renderMode; set => _renderMode = value; }

    /// <summary>Keep moving while the game's time is scaled down or paused.</summary>
    public bool UseUnscaledTime { get => _useUnscaledTime; set => _useUnscaledTime = value; }

    /// <summary>True while emission goes on (a cycle is running).</summary>
    public bool IsEmitting => _emitting;

    /// <summary>True while emitting or while particles are still alive.</summary>
    public bool IsAlive => _emitting || _count > 0;

    public int ParticleCount => _count;

    /// <summary>The live particles; valid until the next simulation step or emission.</summary>
    public ReadOnlySpan<Particle> Particles => _particles is null ? default : new ReadOnlySpan<Particle>(_particles, 0, _count);

    /// <summary>Starts a cycle: the burst at once, then the stream over <see cref="Duration"/>.</summary>
    public void Play()
    {
        _emitting = true;
        _cycleTime = 0f;
        _rateAccumulator = 0f;
        Emit(_burstCount);
    }

    /// <summary>Ends emission; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear) Clear();
    }

    public void Clear() => _count = 0;

    /// <summary>Makes the particle store now (while a level loads), so that the first emission allocates nothing.</summary>
    public void Prepare() => EnsureStore();

    /// <summary>Emits <paramref name="count"/> particles now from the system's current placement.</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        EnsureStore();
        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        float scale = MathF.Max(MathF.Abs(Transform.LossyScale.X), 1e-6f);
        for (int n = 0; n < count && _count < _maxParticles; n++)
        {
            var dir = Vector3.Transform(RandomDirection(), rotation);
            float speed = _startSpeed * Vary();
            float size = _startSize * Vary();
            ref var p = ref _particles![_count++];
            p.Position = origin + dir * (_shapeRadius * scale * Next01());
            p.Velocity = dir * speed;
            p.Color = _startColor;
            p.BirthAlpha = _startColor.A;
            p.StartSize = size;
            p.Size = size;
            p.Age = 0f;
            p.Lifetime = _startLifetime * Vary();
            p.Axis = RandomUnit();
            p.Angle = Next01() * MathF.Tau;
            p.Spin = (Next01() * 2f - 1f) * 8f;
        }
    }

    /// <summary>Advances every particle by <paramref name="dt"/> seconds and keeps the stream going.</summary>
    internal void Simulate(float dt)
    {
        if (dt <= 0f) return;
        if (_count > 0)
        {
            var accel = Gravity * _gravityModifier;
            float keep = _drag > 0f ? MathF.Max(0f, 1f - _drag * dt) : 1f;
            var ps = _particles!;
            for (int i = 0; i < _count; i++)
            {
                ref var p = ref ps[i];
                p.Age += dt;
                if (p.Age >= p.Lifetime)
                {
                    // Order does not matter for drawing: fill the hole with the last one.
                    ps[i] = ps[--_count];
                    i--;
                    continue;
                }
                p.Velocity = (p.Velocity + accel * dt) * keep;
                p.Position += p.Velocity * dt;
                p.Angle += p.Spin * dt;
                float t = p.Age / p.Lifetime;
                p.Size = p.StartSize * (1f + (_endSizeFactor - 1f) * t);
                if (_fadeOut) p.Color.A = p.BirthAlpha * (1f - t);
            }
        }
        if (!_emitting) return;
        _cycleTime += dt;
        if (_rateOverTime > 0f)
        {
            _rateAccumulator += _rateOverTime * dt;
            int n = (int)_rateAccumulator;
            _rateAccumulator -= n;
            Emit(n);
        }
        if (_cycleTime >= _duration)
        {
            if (_looping)
            {
                _cycleTime -= _duration;
                Emit(_burstCount);
            }
            else _emitting = false;
        }
    }

    protected internal override void OnEnable()
    {
        RenderRegistry.Of(World.Current).Particles.Add(this);
        if (_playOnAwake) Play();
    }

    protected internal override void OnDisable()
    {
        RenderRegistry.Of(World.Current).Particles.Remove(this);
        Stop(clear: true);
    }

    private void EnsureStore()
    {
        if (_particles is null || _particles.Length != _maxParticles) Array.Resize(ref _particles, _maxParticles);
        if (_rng == 0) _rng = World.Current.NextEffectSeed() | 1u;
    }

    private float Vary() => 1f + (Next01() * 2f - 1f) * _randomness;

    private Vector3 RandomDirection()
    {
        switch (_shape)
        {
            case ParticleShape.Sphere:
                return RandomUnit();
            case ParticleShape.Hemisphere:
                {
                    var v = RandomUnit();
                    return v.Y < 0f ? v with { Y = -v.Y } : v;
                }
            default:
                {
                    // Uniform over the spherical cap around +y.
                    float cosMax = MathF.Cos(_coneAngle * EulerMath.Deg2Rad);
                    float y = 1f - Next01() * (1f - cosMax);
                    float r = MathF.Sqrt(MathF.Max(0f, 1f - y * y));
                    float a = Next01() * MathF.Tau;
                    return new Vector3(r * MathF.Cos(a), y, r * MathF.Sin(a));
                }
        }
    }

    private Vector3 RandomUnit()
    {
        float y = Next01() * 2f - 1f;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - y * y));
        float a = Next01() * MathF.Tau;
        return new Vector3(r * MathF.Cos(a), y, r * MathF.Sin(a));
    }

    // A small private generator: effects must not draw from the game's seeded random source.
    private float Next01()
    {
        uint x = _rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }
}
