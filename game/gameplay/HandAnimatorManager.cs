using Engine;

namespace Antline;

/// <summary>
/// Switches an animated hand between numbered poses from the keyboard and feeds the pointer
/// buttons to its animator. Without a keyboard the hand keeps pose 100.
/// </summary>
public sealed class HandAnimatorManager : Behaviour
{
    private const string StateParameter = "State";
    private const string ActionParameter = "Action";
    private const string HoldParameter = "Hold";

    // Checked in this order; the first key pressed this frame wins.
    private static readonly (Key Key, int State)[] s_poseKeys =
    {
        (Key.BackQuote, 0),
        (Key.Alpha1, 1), (Key.Alpha2, 2), (Key.Alpha3, 3), (Key.Alpha4, 4),
        (Key.Alpha5, 5), (Key.Alpha6, 6), (Key.Alpha7, 7), (Key.Alpha8, 8),
        (Key.Alpha9, 9),
        (Key.Alpha0, 10),
        (Key.I, 100),
    };

    public StateModel[] stateModels = Array.Empty<StateModel>();

    public Animator? handAnimator;

    public int currentState = 100;

    private int lastState = -1;

    protected override void Start() => handAnimator = GetComponent<Animator>();

    protected override void Update()
    {
        foreach (var (key, state) in s_poseKeys)
        {
            if (!Input.GetKeyDown(key)) continue;
            currentState = state;
            break;
        }

        if (currentState != lastState)
        {
            lastState = currentState;
            handAnimator?.SetInteger(StateParameter, currentState);
            TurnOnState(currentState);
        }

        if (handAnimator is null) return;
        handAnimator.SetBool(ActionParameter, Input.GetMouseButton(0));
        handAnimator.SetBool(HoldParameter, Input.GetMouseButton(1));
    }

    private void TurnOnState(int stateNumber)
    {
        if (stateModels is null) return;
        foreach (var model in stateModels)
        {
            var go = model?.go;
            if (go is null || go.IsDestroyed) continue;
            bool show = model!.stateNumber == stateNumber;
            if (go.ActiveSelf != show) go.SetActive(show);
        }
    }
}
