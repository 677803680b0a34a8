using Engine;

namespace Antline;

/// <summary>The game's one door to haptics: every pulse of the game goes through here; none with the pad's rumble set off.</summary>
public static class HapticManager
{
    private const float ContinuousIntensity = 0.4f;
    private const float ContinuousSharpness = 0.4f;
    private const float ContinuousDuration = 5f;

    // Same phase as the scene catalogue's start-up: after the first scene of the run has loaded.
    [RunAtStartup(StartupPhase.AfterSceneLoad)]
    private static void Init() => Haptics.Prepare();

    /// <summary>One pulse of <paramref name="type"/>. The facility never falls back to a plain vibration or a controller rumble.</summary>
    public static void Play(HapticKind type)
    {
        if (GameSettings.On(GameSettings.Rumble)) Haptics.Play(type);
    }

    /// <summary>A steady pulse for 5 s; where the device has none, one pulse of <paramref name="type"/> at full strength instead.</summary>
    public static void PlayContinuous(HapticKind type)
    {
        if (GameSettings.On(GameSettings.Rumble)) Haptics.PlayContinuous(ContinuousIntensity, ContinuousSharpness, ContinuousDuration, fallback: type);
    }

    public static void StopContinuous() => Haptics.Stop();
}
