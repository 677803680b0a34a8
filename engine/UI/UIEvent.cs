namespace Engine.UI;

/// <summary>
/// A list of handlers that a UI element calls, in the order they were added. A raise calls the
/// list as it stood when the raise began; a handler that throws is reported on the log and the
/// rest still run. Copies of an element start with an empty list.
/// </summary>
public sealed class UIEvent
{
    private readonly List<Action> _handlers = new();

    public int ListenerCount => _handlers.Count;

    public void AddListener(Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _handlers.Add(handler);
    }

    /// <summary>Removes the most recently added occurrence of <paramref name="handler"/>; nothing if it is not listed.</summary>
    public void RemoveListener(Action handler)
    {
        int i = _handlers.LastIndexOf(handler);
        if (i >= 0) _handlers.RemoveAt(i);
    }

    public void RemoveAllListeners() => _handlers.Clear();

    public void Invoke() => Invoke(null);

    internal void Invoke(string? context)
    {
        switch (_handlers.Count)
        {
            case 0: return;
            case 1: Call(_handlers[0], context); return;
        }
        foreach (var h in _handlers.ToArray()) Call(h, context);
    }

    private static void Call(Action h, string? context)
    {
        try { h(); }
        catch (Exception e) { UIEvents.Report(e, context); }
    }
}

/// <summary>A handler list whose handlers take one argument; see <see cref="UIEvent"/>.</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> _handlers = new();

    public int ListenerCount => _handlers.Count;

    public void AddListener(Action<T> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _handlers.Add(handler);
    }

    public void RemoveListener(Action<T> handler)
    {
        int i = _handlers.LastIndexOf(handler);
        if (i >= 0) _handlers.RemoveAt(i);
    }

    public void RemoveAllListeners() => _handlers.Clear();

    public void Invoke(T value) => Invoke(value, null);

    internal void Invoke(T value, string? context)
    {
        switch (_handlers.Count)
        {
            case 0: return;
            case 1: Call(_handlers[0], value, context); return;
        }
        foreach (var h in _handlers.ToArray()) Call(h, value, context);
    }

    private static void Call(Action<T> h, T value, string? context)
    {
        try { h(value); }
        catch (Exception e) { UIEvents.Report(e, context); }
    }
}

internal static class UIEvents
{
    public static void Report(Exception e, string? context)
    {
        context ??= "UI event handler";
        if (World.HasCurrent) World.Current.ReportException(e, context);
        else Log.Exception(e, context);
    }
}
