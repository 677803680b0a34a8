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
    public ObstacleTypeEnum obstacleType;

    private float _delayTime;

    /// <summary>The obstacle stands on the right of the track: the knife and the swatter swing the other way.</summary>
    [SerializeField] public bool onRight;

    /// <summary>The visible spray cloud (spray only).</summary>
    [SerializeField] public GameObject? spray;

    /// <summary>The spray's trigger volume, enabled only while the cloud shows (spray only).</summary>
    [SerializeField] public Collider? sprayCollider;

    /// <summary>This obstacle's pause, drawn once when it is created.</summary>
    public float DelayTime => _delayTime;

    protected override void Awake()
    {
        _delayTime = Rng.Shared.Range(1f, 2f);
        if (obstacleType == ObstacleTypeEnum.Spray)
        {
            _delayTime = Rng.Shared.Range(2f, 4f);
            StartRoutine(Spray());
        }
    }

    // Off for the pause, on for as long, and again; the state before the first wait is the scene's.
    private async FrameTask Spray()
    {
        while (true)
        {
            await FrameTask.Delay(_delayTime);
            spray!.SetActive(true);
            sprayCollider!.Enabled = true;
            await FrameTask.Delay(_delayTime);
            spray.SetActive(false);
            sprayCollider.Enabled = false;
        }
    }
}
