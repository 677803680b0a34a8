namespace Engine.Animation;

/// <summary>Where the curves and function paths of one clip land in an animator's target list.</summary>
internal sealed class ClipBinding
{
    public ClipBinding(AnimationClip clip, int[] curveTargets, int[] functionTargets)
    {
        Clip = clip;
        Curves = clip.Curves.ToArray();
        CurveTargets = curveTargets;
        FunctionTargets = functionTargets;
        Touched = curveTargets.Concat(functionTargets).Distinct().ToArray();
    }

    public AnimationClip Clip { get; }
    public ClipCurve[] Curves { get; }
    public int[] CurveTargets { get; }
    public int[] FunctionTargets { get; }

    /// <summary>Every target the clip writes, once each.</summary>
    public int[] Touched { get; }
}
