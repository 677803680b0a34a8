namespace Engine;

/// <summary>
/// A tappable element. A press and a release over the button (over any raycast-target graphic of
/// its object or its children) make a click, which calls <see cref="OnClick"/> when the button is
/// interactable. The pointer's work is done by <see cref="UIEventSystem"/>.
/// </summary>
public sealed class Button : Behaviour
{
    [SerializeField] private bool _interactable = true;

    /// <summary>Handlers of a click, in the order added. Not copied with the object.</summary>
    public UIEvent OnClick { get; } = new();

    /// <summary>A button that is not interactable still catches taps, but does nothing with them.</summary>
    public bool Interactable
    {
        get => _interactable;
        set => _interactable = value;
    }

    /// <summary>True from a press on the button until the pointer is released (for a pressed look).</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Clicks the button as a tap would: only when it is active, enabled and interactable.</summary>
    public bool Click()
    {
        if (!IsActiveAndEnabled || !_interactable) return false;
        UIEventSystem.Current?.RaiseButtonClicked(this);
        OnClick.Invoke($"Click handler of button '{Name}'");
        return true;
    }

    protected internal override void OnDisable() => IsPressed = false;
}
