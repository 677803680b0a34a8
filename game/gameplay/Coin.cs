using Engine;

namespace Antline;

/// <summary>
/// A pickup on the track (the game's gold, drawn as a gem). It bobs and spins until something enters its trigger volume, then
/// hands its value and position to the HUD, leaves a short sparkle and disappears.
/// </summary>
public sealed class Coin : Behaviour
{
    private const float ParticleLifetime = 2f;

    private EndScreenController? _endScreenController;
    private Tween _twMove;
    private Tween _twRotate;

    // The removal waits for the end of the frame; contacts until then must not pay the coin again.
    private bool _collected;

    /// <summary>Height of the bob, local units.</summary>
    public float moveAmount = 0.08f;

    /// <summary>Seconds for one way of the bob.</summary>
    public float moveLoopTime = 0.6f;

    /// <summary>Seconds for one full turn.</summary>
    public float rotateLoopTime = 1.2f;

    /// <summary>Gold the coin is worth.</summary>
    public int value = 1;

    /// <summary>The particle effect copied where the coin is picked up.</summary>
    public GameObject? coinParticle;

    protected override void Awake()
    {
        _twMove = Transform.TweenLocalPositionY(moveAmount, moveLoopTime)
            .SetRelative()
            .SetLoops(-1, LoopType.Yoyo);
        _twRotate = Transform.TweenLocalRotation(new Vector3(0f, 360f, 0f), rotateLoopTime, RotateMode.BeyondFullTurn)
            .SetRelative()
            .SetLoops(-1, LoopType.Incremental);
    }

    protected override void Start() => _endScreenController = EndScreenController.Instance;

    protected override void OnTriggerEnter(Collider other)
    {
        if (_collected) return;
        _collected = true;
        _twMove.Kill();
        _twRotate.Kill();
        var at = Transform.Position;
        GameAudio.PlayAt(SoundEvent.Coin, at);
        (_endScreenController ?? EndScreenController.Instance).GoldCollectedThisLevel(value, at);
        if (coinParticle is not null) EffectPool.Play(coinParticle, at, ParticleLifetime);
        Destroy(GameObject);
    }

    protected override void OnDisable()
    {
        _twMove.Kill();
        _twRotate.Kill();
    }
}
