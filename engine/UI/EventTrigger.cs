using System.Buffers;
using System.Diagnostics.CodeAnalysis;

namespace Engine.UI;

/// <summary>The kinds of UI event an <see cref="EventTrigger"/> can route to handlers.</summary>
public enum EventTriggerType
{
    PointerEnter = 0,
    PointerExit = 1,
    PointerDown = 2,
    PointerUp = 3,
    PointerClick = 4,
    Drag = 5,
    Drop = 6,
    Scroll = 7,
    UpdateSelected = 8,
    Select = 9,
    Deselect = 10,
    Move = 11,
    InitializePotentialDrag = 12,
    BeginDrag = 13,
    EndDrag = 14,
    Submit = 15,
    Cancel = 16,
}

/// <summary>What every UI event carries: the object it was sent to, and whether a handler consumed it.</summary>
public class BaseEventData
{
    /// <summary>The object the event was dispatched to; null when raised by hand.</summary>
    public GameObject? Target { get; set; }

    public bool Used { get; private set; }

    /// <summary>Marks the event consumed so the dispatcher can stop passing it on.</summary>
    public void Use() => Used = true;

    /// <summary>Clears <see cref="Used"/> so one instance can be reused for the next event.</summary>
    public virtual void Reset()
    {
        Target = null;
        Used = false;
    }
}

/// <summary>A pointer event: positions in screen pixels, origin bottom-left, y up.</summary>
public class PointerEventData : BaseEventData
{
    public Vector2 Position { get; set; }

    /// <summary>Movement since the previous pointer event.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>Where the button went down for the press this event belongs to.</summary>
    public Vector2 PressPosition { get; set; }

    public Vector2 ScrollDelta { get; set; }

    /// <summary>Pointer button: 0 primary, 1 secondary, 2 middle.</summary>
    public int Button { get; set; }

    /// <summary>Presses counted for a click (2 for a double click).</summary>
    public int ClickCount { get; set; }

    /// <summary>True while a drag is in progress for this press.</summary>
    public bool Dragging { get; set; }

    public override void Reset()
    {
        base.Reset();
        Position = Delta = PressPosition = ScrollDelta = Vector2.Zero;
        Button = ClickCount = 0;
        Dragging = false;
    }
}

/// <summary>
/// Routes UI events on its object to handlers grouped in typed entries. Every entry whose type
/// matches a raised event runs its handlers, entries in list order, handlers in the order added.
/// </summary>
public sealed class EventTrigger : Behaviour
{
    /// <summary>One event type and the handlers it runs.</summary>
    [Serializable]
    // Copied with its template: the copier reaches its fields by reflection.
    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor | DynamicallyAccessedMemberTypes.NonPublicConstructors | DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields)]
    public sealed class Entry
    {
        public EventTriggerType EventType;
        public Callback Callback = new();

        public Entry() { }

        public Entry(EventTriggerType eventType) => EventType = eventType;
    }

    /// <summary>An ordered list of handlers; a handler added twice runs twice.</summary>
    [Serializable]
    // Copied with its template: the copier reaches its fields by reflection.
    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor | DynamicallyAccessedMemberTypes.NonPublicConstructors | DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields)]
    public sealed class Callback
    {
        [SerializeField] private List<Action<BaseEventData>> _handlers = new();

        public int Count => _handlers.Count;

        public void AddListener(Action<BaseEventData> handler)
        {
            ArgumentNullException.ThrowIfNull(handler);
            _handlers.Add(handler);
        }

        /// <summary>Removes the last registration of <paramref name="handler"/>; one that is not there is ignored.</summary>
        public void RemoveListener(Action<BaseEventData> handler)
        {
            int i = _handlers.LastIndexOf(handler);
            if (i >= 0) _handlers.RemoveAt(i);
        }

        public void RemoveAllListeners() => _handlers.Clear();

        public bool Contains(Action<BaseEventData> handler) => _handlers.Contains(handler);

        /// <summary>
        /// Runs the handlers as the list stood when the call began (a handler may add or remove
        /// others). A handler that throws is reported and the rest still run.
        /// </summary>
        public void Invoke(BaseEventData data)
        {
            int count = _handlers.Count;
            if (count == 0) return;
            if (count == 1)
            {
                Run(_handlers[0], data);
                return;
            }
            // Pointer events arrive every frame while dragging: borrow the snapshot, do not allocate it.
            var snapshot = ArrayPool<Action<BaseEventData>>.Shared.Rent(count);
            _handlers.CopyTo(snapshot);
            try
            {
                for (int i = 0; i < count; i++) Run(snapshot[i], data);
            }
            finally
            {
                Array.Clear(snapshot, 0, count);
                ArrayPool<Action<BaseEventData>>.Shared.Return(snapshot);
            }
        }

        private static void Run(Action<BaseEventData> handler, BaseEventData data)
        {
            try { handler(data); }
            catch (Exception e)
            {
                if (World.HasCurrent) World.Current.ReportException(e, "EventTrigger handler");
                else Log.Exception(e, "EventTrigger handler");
            }
        }
    }

    /// <summary>The entries in order; code and scene builders may edit the list directly.</summary>
    public List<Entry> Triggers = new();

    /// <summary>
    /// Runs the handlers of every entry of type <paramref name="type"/>, over the entries as they
    /// stood when the call began. Does nothing while the trigger is disabled or its object
    /// inactive. Returns true when some entry matched.
    /// </summary>
    public bool Raise(EventTriggerType type, BaseEventData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!IsActiveAndEnabled) return false;
        int count = Triggers.Count;
        if (count == 0) return false;
        if (count == 1) return RaiseOn(Triggers[0], type, data);
        var snapshot = ArrayPool<Entry>.Shared.Rent(count);
        Triggers.CopyTo(snapshot);
        try
        {
            bool matched = false;
            for (int i = 0; i < count; i++) matched |= RaiseOn(snapshot[i], type, data);
            return matched;
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            ArrayPool<Entry>.Shared.Return(snapshot);
        }
    }

    private static bool RaiseOn(Entry? entry, EventTriggerType type, BaseEventData data)
    {
        if (entry is null || entry.EventType != type) return false;
        entry.Callback?.Invoke(data);
        return true;
    }
}
