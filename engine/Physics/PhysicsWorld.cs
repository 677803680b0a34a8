using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// The run's physics: bodies, trigger volumes, the layer matrix and the step. Each step moves the
/// bodies, refreshes the world shapes of volumes whose transforms changed, finds overlapping pairs
/// through a uniform grid (volumes with a body against the static grid, and against each other
/// only for layers that meet), and compares them with the previous step's pairs. Enter and exit
/// reports are collected first and dispatched afterwards, so callbacks may create, move, disable
/// or destroy volumes freely. Nothing allocates once the buffers have grown.
/// </summary>
public sealed partial class PhysicsWorld
{
    public const int LayerCount = 32;

    private readonly World _world;
    private readonly uint[] _layerMask = new uint[LayerCount];

    // Volumes by slot. A slot freed by unregistering stays dead until the next step has ended its contacts.
    private ColliderState[] _state = new ColliderState[64];
    private ColliderBounds[] _bounds = new ColliderBounds[64];
    private WorldShape[] _shapes = new WorldShape[64];
    private int[] _queryStamp = new int[64];
    private int _slotCount;
    private int[] _free = new int[16];
    private int _freeCount;
    private int[] _dead = new int[16];
    private int _deadCount;
    private int _liveCount;

    private Rigidbody?[] _bodies = new Rigidbody?[64];
    private BodyState[] _bodyState = new BodyState[64];
    private int _bodyCount;

    private readonly StaticGrid _staticGrid = new();
    private readonly SpatialHashGrid _dynamicGrid = new();
    private bool _staticDirty = true;
    private uint _staticLayers;
    private int[] _staticSlots = new int[64];
    private int _staticCount;
    private int[] _dynamicSlots = new int[64];
    private int _dynamicCount;
    private int _stamp;

    private readonly ContactSet _contacts = new();

    private TriggerEvent[] _events = new TriggerEvent[32];
    private int _eventCount;
    private Behaviour?[] _receivers = new Behaviour?[16];
    private int _receiverCount;

    private struct TriggerEvent
    {
        public Collider A, B;
        public int SlotA, SlotB;
        public bool Enter;
    }

    internal PhysicsWorld(World world)
    {
        _world = world;
        Array.Fill(_layerMask, uint.MaxValue);
    }

    /// <summary>Acceleration applied to dynamic bodies that use gravity.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Height of the ground plane dynamic bodies rest on.</summary>
    public float GroundHeight
    {
        get => _groundHeight;
        set
        {
            _groundHeight = value;
            _staticDirty = true;
        }
    }
    private float _groundHeight;

    /// <summary>Edge of a broad-phase grid cell; about twice the size of a typical moving volume works best.</summary>
    public float CellSize
    {
        get => _cellSize;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The cell size must be positive.");
            _cellSize = value;
            _staticDirty = true;
        }
    }
    private float _cellSize = 2f;

    /// <summary>Registered (enabled, active) volumes.</summary>
    public int ColliderCount => _liveCount;

    /// <summary>Registered (enabled, active) bodies.</summary>
    public int BodyCount => _bodyCount;

    /// <summary>Overlapping pairs found by the last step.</summary>
    public int ContactCount => _contacts.Count;

    // ---- layers ----------------------------------------------------------------------------

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a, nameof(a));
        CheckLayer(b, nameof(b));
        if (ignore)
        {
            _layerMask[a] &= ~(1u << b);
            _layerMask[b] &= ~(1u << a);
        }
        else
        {
            _layerMask[a] |= 1u << b;
            _layerMask[b] |= 1u << a;
        }
    }

    public bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a, nameof(a));
        CheckLayer(b, nameof(b));
        return (_layerMask[a] & (1u << b)) == 0;
    }

    private static void CheckLayer(int layer, string name)
    {
        if ((uint)layer >= LayerCount) throw new ArgumentOutOfRangeException(name, layer, "Layers are 0 to 31.");
    }

    // ---- the step ----------------------------------------------------------------------------

    internal void Step(float dt)
    {
        _eventCount = 0;
        EndDeadContacts();
        MoveBodies(dt);
        SyncShapes(collectLists: true);
        if (_staticDirty) RebuildStaticGrid();
        FindPairs();
        Diff();
        Dispatch();
    }
}
