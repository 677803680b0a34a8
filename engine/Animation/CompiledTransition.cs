/*
 * Holds a transition whose destination is a state index, not a name.
 */
namespace Engine.Animation;

internal sealed record CompiledTransition(int Destination, CompiledCondition[] Conditions, float ExitTime, bool HasExitTime, bool CanTransitionToSelf);
