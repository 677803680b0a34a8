/*
 * Holds a condition with its parameter name already resolved to a slot.
 */
namespace Engine.Animation;

internal readonly record struct CompiledCondition(int Slot, bool IsFloat, bool IsTrigger, AnimatorConditionMode Mode, float Threshold);
