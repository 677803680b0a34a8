namespace Engine.Animation;

/// <summary>One test on a parameter. Build them with the static helpers.</summary>
public readonly record struct AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0f)
{
    /// <summary>The trigger is set (and is consumed when the transition is taken).</summary>
    public static AnimatorCondition Trigger(string name) => new(name, AnimatorConditionMode.If);

    public static AnimatorCondition IsTrue(string name) => new(name, AnimatorConditionMode.If);

    public static AnimatorCondition IsFalse(string name) => new(name, AnimatorConditionMode.IfNot);

    public static AnimatorCondition Greater(string name, float value) => new(name, AnimatorConditionMode.Greater, value);

    public static AnimatorCondition Less(string name, float value) => new(name, AnimatorConditionMode.Less, value);

    public static AnimatorCondition IntEquals(string name, int value) => new(name, AnimatorConditionMode.Equals, value);

    public static AnimatorCondition IntNotEqual(string name, int value) => new(name, AnimatorConditionMode.NotEqual, value);
}
