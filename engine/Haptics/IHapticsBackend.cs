namespace Engine;

/// <summary>
/// What plays haptics on a platform: the desktop host plays a short sound per kind, a headless run
/// records them (<see cref="HapticsRecorder"/>). The facility has already applied muting and
/// clamped the arguments; a backend only plays.
/// </summary>
public interface IHapticsBackend
{
    /// <summary>Whether <see cref="PlayContinuous"/> is supported; without it the facility falls back to a one-shot pulse.</summary>
    bool SupportsContinuous { get; }

    /// <summary>Gets ready to play with little delay (load sounds, wake the motor).</summary>
    void Prepare();

    void Play(HapticKind kind);

    /// <summary>A steady pulse: intensity and sharpness 0..1, duration in seconds.</summary>
    void PlayContinuous(float intensity, float sharpness, float duration);

    /// <summary>Stops whatever is playing.</summary>
    void Stop();
}
