using Engine;

namespace Antline;

/// <summary>
/// How an ant or the leader dies by an obstacle: flattened by a hand or a swatter, shrivelled by
/// spray, cut in two by a knife. Each returns the tween that ends last, for the caller's clean-up.
/// </summary>
public static class DeathAnimation
{
    /// <summary>How long a following ant takes to die, whatever killed it; also the leader's cut.</summary>
    public const float Duration = 0.75f;

    /// <summary>The leader is flattened quicker than its ants, so the level's end comes at once.</summary>
    public const float LeaderFlattenDuration = 0.25f;

    public const float FlattenedScaleY = 0.02f;
    public const float FlattenedScaleX = 0.06f;
    public const float ShrivelledScale = 0.025f;

    /// <summary>How far the two halves of a cut body slide apart along the track.</summary>
    public const float CutSlide = 0.15f;

    /// <summary>Degrees each half of a cut body tips away from the cut.</summary>
    public const float CutTilt = 25f;

    /// <summary>The cut's particles start this far above the body and live this long.</summary>
    public const float ParticleRise = 0.25f;
    public const float ParticleLifetime = 2f;

    /// <summary>Squashes <paramref name="body"/> flat, height first.</summary>
    public static Tween Flatten(Transform body, float duration)
    {
        body.TweenScaleY(FlattenedScaleY, duration);
        return body.TweenScaleX(FlattenedScaleX, duration);
    }

    public static Tween Shrivel(Transform body, float duration) => body.TweenScale(ShrivelledScale, duration);

    /// <summary>
    /// Slides <paramref name="part"/> (the piece cut off) and <paramref name="body"/> apart and tips
    /// them away from each other; the body's tilt is relative to its facing or an absolute angle.
    /// </summary>
    public static Tween Cut(Transform body, Transform part, float duration, bool tiltRelative)
    {
        part.TweenLocalPositionZ(-CutSlide, duration).SetEase(Ease.OutCubic).SetRelative();
        body.TweenLocalPositionZ(CutSlide, duration).SetEase(Ease.OutCubic).SetRelative();
        part.TweenRotation(new Vector3(CutTilt, 0f, 0f), duration).SetRelative();
        var tilt = body.TweenRotation(new Vector3(-CutTilt, 0f, 0f), duration);
        return tiltRelative ? tilt.SetRelative() : tilt;
    }

    /// <summary>The burst of the cut (and of a flattened ant) where the body was.</summary>
    public static void PlayParticles(GameObject template, Vector3 at)
        => EffectPool.Play(template, at + new Vector3(0f, ParticleRise, 0f), ParticleLifetime);
}
