using Engine;

namespace Antline;

/// <summary>
/// A hazard along the track, moving on an endless cycle from the moment it is created, with a
/// pause drawn once per obstacle so that neighbours drift apart. Its own object carries the
/// trigger volume tagged "Obstacle"; the crowd detects the contact and reads
/// <see cref="obstacleType"/> to choose how an ant dies.
/// </summary>
public sealed class Obstacle : Behaviour
{
    private const float SwingAngle = 90f;
    private const float HandTilt = 15f;
    private const float SwingDuration = 1f;

    public ObstacleTypeEnum obstacleType;

    // The one swing tween of this obstacle; its completion restarts it for the whole level.
    private Tween _twObstacle;

    private float _delayTime;

    // True while the swing tween is past its pause: its start is the whoosh.
    private bool _swinging;

    /// <summary>The obstacle stands on the right of the track: the knife and the swatter swing the other way.</summary>
    [SerializeField] public bool onRight;

    /// <summary>The visible spray cloud (spray only).</summary>
    [SerializeField] public GameObject? spray;

    /// <summary>The spray's trigger volume, enabled only while the cloud shows (spray only).</summary>
    [SerializeField] public Collider? sprayCollider;

    /// <summary>A fixed pause set by the level (0: drawn at random as usual).</summary>
    [SerializeField] public float pause;

    /// <summary>Extra seconds the level adds before the first cycle only.</summary>
    [SerializeField] public float offset;

    /// <summary>This obstacle's pause, drawn once when it is created.</summary>
    public float DelayTime => _delayTime;

    /// <summary>Seconds from creation to the start of the first cycle's movement (a spray's first puff).</summary>
    public float FirstDelay => offset + _delayTime;

    protected override void Awake()
    {
        float dir = onRight ? -1f : 1f;
        _delayTime = Rng.Shared.Range(1f, 2f);
        // The draws are made even when the level fixes the pause, so the other obstacles draw as before.
        if (pause > 0f && obstacleType != ObstacleTypeEnum.Spray) _delayTime = pause;
        switch (obstacleType)
        {
            case ObstacleTypeEnum.Knife:
                _twObstacle = Swing(new Vector3(0f, 0f, -SwingAngle * dir));
                break;
            case ObstacleTypeEnum.FlySwatter:
                _twObstacle = Swing(new Vector3(0f, 0f, -SwingAngle * dir)).SetEase(Ease.InBack);
                break;
            case ObstacleTypeEnum.Hand:
                _twObstacle = Swing(new Vector3(-HandTilt, 0f, 0f));
                break;
            case ObstacleTypeEnum.Spray:
                _delayTime = Rng.Shared.Range(2f, 4f);
                if (pause > 0f) _delayTime = pause;
                // The puff's stores are made now, not in the frame of the first puff.
                if (spray is not null)
                    foreach (var puff in spray.GetComponentsInChildren<ParticleSystem>(includeInactive: true)) puff.Prepare();
                StartRoutine(Spray());
                break;
        }
    }

    protected override void Update()
    {
        if (obstacleType == ObstacleTypeEnum.Spray || !_twObstacle.IsActive) return;
        bool moving = _twObstacle.Elapsed > 0f || _twObstacle.CompletedLoops > 0;
        if (moving && !_swinging) GameAudio.PlayAt(SoundEvent.ObstacleSwing, Transform.Position);
        _swinging = moving;
    }

    // Pause, out, back; then the same tween again from its start, pause included.
    private Tween Swing(Vector3 by) => Transform.TweenRotation(by, SwingDuration)
        .SetRelative()
        .SetDelay(offset + _delayTime)
        .SetLoops(2, LoopType.Yoyo)
        .OnComplete(this, static o => o._twObstacle.Restart(includeDelay: true, changeDelayTo: o._delayTime));

    // Off for the pause, on for as long, and again; the state before the first wait is the scene's.
    private async FrameTask Spray()
    {
        if (offset > 0f) await FrameTask.Delay(offset);
        while (true)
        {
            await FrameTask.Delay(_delayTime);
            spray!.SetActive(true);
            sprayCollider!.Enabled = true;
            GameAudio.PlayAt(SoundEvent.Spray, Transform.Position);
            await FrameTask.Delay(_delayTime);
            spray.SetActive(false);
            sprayCollider.Enabled = false;
        }
    }
}
