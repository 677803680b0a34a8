using Engine;

namespace Antline;

/// <summary>
/// A food item on the track. Every body inside its trigger volume eats one body-second per second;
/// each whole body-second hides the next piece with a bite effect, and when the last piece's turn
/// comes the food is used up: the hub hears of the meal (and the HUD breeds its <see cref="eatCount"/>
/// ants), the crowd is released, a rod candy drops its stick, and the food goes.
/// </summary>
public sealed class Food : Behaviour
{
    private static readonly Vector3 ParkedEffectPosition = new(0f, 0f, -100f);
    private const float BiteEffectLifetime = 2f;

    private GameEngine? _ge;

    /// <summary>Ants born from this food, and the number on its label.</summary>
    public int eatCount;

    private float _eatCountCurrent;
    private int _onStage;
    private int _numberOfAntsEating;

    /// <summary>The visible pieces, hidden one by one in this order; at least one.</summary>
    public List<GameObject> foodPieces = new();

    /// <summary>The "+N" label.</summary>
    public TextMesh? pointText;

    /// <summary>The bite effect as placed with the food; only the source of the parked copy.</summary>
    public GameObject? eatParticle;

    // Recoloured once at the first frame and parked out of sight; the bites play its pool's copies.
    private GameObject? _eatParticleCopy;

    /// <summary>Start colour of every particle of the bite effect.</summary>
    public Color particleColor = Color.White;

    /// <summary>The variant on a stick, which falls when the food is used up.</summary>
    public bool rodCandy;

    /// <summary>The stick (rod candy only): inside the food, with a rigid body kept kinematic until then.</summary>
    public GameObject? rod;

    /// <summary>Body-seconds still to eat; starts at <see cref="eatCount"/> and may go below 0.</summary>
    public float EatCountCurrent => _eatCountCurrent;

    /// <summary>Bodies inside the trigger volume now.</summary>
    public int NumberOfAntsEating => _numberOfAntsEating;

    protected override void Start()
    {
        _eatCountCurrent = eatCount;
        _ge = GameEngine.Instance;
        if (pointText is not null) pointText.Text = "+" + eatCount;
        if (eatParticle is not null)
        {
            _eatParticleCopy = Instantiate(eatParticle, ParkedEffectPosition, eatParticle.Transform.Rotation);
            eatParticle.SetActive(false);
            Recolour(_eatParticleCopy, particleColor);
            // A bite a frame at most, so one copy holds every bite still flying.
            EffectPool.Prepare(_eatParticleCopy, 1, _ge?.GameObject);
        }
    }

    // The object's own systems and those of its active children, all the way down.
    private static void Recolour(GameObject go, Color color)
    {
        foreach (var c in go.Components)
            if (c is ParticleSystem ps) ps.StartColor = color;
        foreach (var child in go.Transform.Children)
            if (child.GameObject.ActiveSelf) Recolour(child.GameObject, color);
    }

    protected override void Update()
    {
        _eatCountCurrent -= Time.DeltaTime * _numberOfAntsEating;
        int stage = (int)MathF.Floor(eatCount - _eatCountCurrent);
        if (stage == _onStage) return;

        int index = stage - 1;
        int last = foodPieces.Count - 1;
        if (index >= last)
        {
            _ge!.OnFoodEaten(eatCount);
            _ge.AntsOnFood(true);
            if (rodCandy) DropRod();
            Destroy(GameObject);
            index = last;
        }
        _onStage = stage;
        // More bodies left than came in would count back up; there is no piece before the first.
        if (index < 0) return;

        var piece = foodPieces[index];
        piece.SetActive(false);
        HapticManager.Play(HapticKind.MediumImpact);
        GameAudio.PlayAt(SoundEvent.FoodBite, piece.Transform.Position);

        if (_eatParticleCopy is not null) EffectPool.Play(_eatParticleCopy, piece.Transform.Position, BiteEffectLifetime);
    }

    private void DropRod()
    {
        if (rod is null) return;
        rod.Transform.SetParent(null, worldPositionStays: true);
        var body = rod.GetComponent<Rigidbody>();
        if (body is not null) body.IsKinematic = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        _numberOfAntsEating++;
        _ge?.AntsOnFood(false);
    }

    protected override void OnTriggerExit(Collider other)
    {
        _numberOfAntsEating--;
        if (_numberOfAntsEating <= 0) _ge?.AntsOnFood(true);
    }
}
