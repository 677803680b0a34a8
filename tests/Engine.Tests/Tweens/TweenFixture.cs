using Engine.Tests.Tasks;

namespace Engine.Tests.Tweens;

/// <summary>Values for tweens to drive, reachable through static lambdas.</summary>
internal sealed class Box
{
    public float Value;
    public int Count;
    public Vector3 Vector;
    public Color Color;
    public readonly List<string> Trace = new();

    public static float Get(Box b) => b.Value;
    public static void Set(Box b, float v) => b.Value = v;
}

/// <summary>A run with one object (with frame hooks) already past its first frame, stepped in frames of 0.25 s so times stay exact.</summary>
internal sealed class TweenFixture : IDisposable
{
    public const float Frame = 0.25f;

    public TweenFixture()
    {
        (Host, Hooks) = FrameHooks.Run();
        Object = Hooks.GameObject;
    }

    public HeadlessHost Host { get; }
    public FrameHooks Hooks { get; }
    public GameObject Object { get; }
    public Transform Transform => Object.Transform;

    public void Step(int frames = 1) => Host.Step(frames, Frame);

    /// <summary>A linear float tween of <paramref name="box"/> from its value to <paramref name="end"/>.</summary>
    public static Tween Linear(Box box, float end, float duration)
        => Tween.To(box, Box.Get, Box.Set, end, duration).SetEase(Ease.Linear);

    public void Dispose() => Host.Dispose();
}
