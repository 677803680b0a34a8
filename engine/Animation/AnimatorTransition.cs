namespace Engine.Animation;

/// <summary>
/// A move to another state, taken when every condition holds and, when it has an exit time, once
/// the state's normalised time (1 = one play of the clip) has reached it. Transitions are instant.
/// </summary>
public sealed record AnimatorTransition(string Destination, AnimatorCondition[] Conditions, float? ExitTime = null, bool CanTransitionToSelf = false);
