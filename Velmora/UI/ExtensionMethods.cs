using System.Globalization;

namespace Velmora;

/// <summary>Helpers for UI code: event-trigger handlers by event type, and colour markup for labels.</summary>
public static class ExtensionMethods
{
    /// <summary>Adds <paramref name="action"/> to the first entry of <paramref name="triggerType"/>, creating the entry at the end when there is none.</summary>
    public static void AddListener(this EventTrigger trigger, EventTriggerType triggerType, Action<BaseEventData> action)
    {
        ArgumentNullException.ThrowIfNull(trigger);
        var entry = FirstEntry(trigger, triggerType);
        if (entry is null)
        {
            entry = new EventTrigger.Entry(triggerType);
            entry.Callback.AddListener(action);
            trigger.Triggers.Add(entry);
            return;
        }
        entry.Callback.AddListener(action);
    }

    /// <summary>Removes <paramref name="action"/> from the first entry of <paramref name="triggerType"/>; entries stay, even when empty.</summary>
    public static void RemoveListener(this EventTrigger trigger, EventTriggerType triggerType, Action<BaseEventData> action)
    {
        ArgumentNullException.ThrowIfNull(trigger);
        FirstEntry(trigger, triggerType)?.Callback.RemoveListener(action);
    }

    /// <summary>Removes every entry with its handlers, including those set up when the scene was built.</summary>
    public static void RemoveAllListeners(this EventTrigger trigger)
    {
        ArgumentNullException.ThrowIfNull(trigger);
        trigger.Triggers.Clear();
    }

    /// <summary>Wraps <paramref name="str"/> in a colour tag: "&lt;color=#RRGGBBAA&gt;" … "&lt;/color&gt;".</summary>
    public static string WithColor(this string str, Color color)
        => "<color=#" + Hex(color.R) + Hex(color.G) + Hex(color.B) + Hex(color.A) + ">" + str + "</color>";

    private static EventTrigger.Entry? FirstEntry(EventTrigger trigger, EventTriggerType type)
    {
        foreach (var entry in trigger.Triggers)
            if (entry is not null && entry.EventType == type) return entry;
        return null;
    }

    /// <summary>
    /// Channel to two hex digits: ×255 in single precision like the channel itself, halves to even,
    /// limited to 0..255 (NaN counts as 0).
    /// </summary>
    private static string Hex(float channel)
    {
        float v = channel * 255f;
        if (!(v > 0f)) v = 0f;
        else if (v > 255f) v = 255f;
        return ((int)MathF.Round(v, MidpointRounding.ToEven)).ToString("X2", CultureInfo.InvariantCulture);
    }
}
