namespace Engine.Animation;

/// <summary>A state of the machine: the clip it plays and the speed it plays it at.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip? clip, float speed)
    {
        Name = name;
        Clip = clip;
        Speed = speed;
    }

    public string Name { get; }

    public AnimationClip? Clip { get; }

    public float Speed { get; }

    internal readonly List<AnimatorTransition> Transitions = new();

    // Filled by Compile.
    internal CompiledTransition[] Compiled = Array.Empty<CompiledTransition>();
    internal ClipBinding? Binding;
}
