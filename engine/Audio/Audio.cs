namespace Engine;

/// <summary>
/// The sound of the current run: effects and a music loop through one <see cref="AudioMixer"/>,
/// sent after every frame to the backend that <see cref="BackendFactory"/> makes (the desktop's
/// device, a WAV file). Without a factory the run is silent and every call costs next to nothing
/// (the headless default). When the backend cannot open, the log says so once and the run goes on
/// silent. Volumes and mute are kept even while silent, so settings read back what was set.
/// </summary>
public static class Audio
{
    /// <summary>Where the audio runs in the frame: its place in <see cref="FramePhase"/>.</summary>
    public const int SystemOrder = (int)FramePhase.Audio;

    /// <summary>Makes the output of every new run started on this thread; null runs silent. The caller owns (and disposes) what it makes.</summary>
    public static Func<IAudioBackend>? BackendFactory
    {
        get => t_backendFactory;
        set => t_backendFactory = value;
    }

    // Each host sets the factory for the runs it starts on its own thread.
    [ThreadStatic] private static Func<IAudioBackend>? t_backendFactory;

    /// <summary>True when this run's sound reaches an output.</summary>
    public static bool IsAvailable => State.Mixer is not null;

    /// <summary>The run's mixer, or null when the run is silent.</summary>
    public static AudioMixer? Mixer => State.Mixer;

    /// <summary>Opens the output now (else the first call does); a run that wants its sound from the first frame calls this at start-up.</summary>
    public static void Prepare() => _ = State;

    public static float MusicVolume
    {
        get => State.Volumes[AudioBusKind.Music];
        set => State.Volumes[AudioBusKind.Music] = value;
    }

    public static float EffectsVolume
    {
        get => State.Volumes[AudioBusKind.Effects];
        set => State.Volumes[AudioBusKind.Effects] = value;
    }

    /// <summary>Silences music and effects alike.</summary>
    public static bool Muted
    {
        get => State.Volumes.Muted;
        set => State.Volumes.Muted = value;
    }

    /// <summary>Plays <paramref name="clip"/> once on the effects bus, from the next mixed block.</summary>
    public static void Play(AudioClip clip, float gain = 1f, float pitch = 1f) => State.Mixer?.Play(clip, gain, pitch);

    /// <summary>Loops <paramref name="clip"/> as the music (the same clip again keeps playing).</summary>
    public static void PlayMusic(AudioClip clip, float gain = 1f) => State.Mixer?.PlayMusic(clip, gain);

    public static void StopMusic() => State.Mixer?.StopMusic();

    // The run's output is bound when the run starts, from the factory as it stands then.
    [RunAtStartup(StartupPhase.SubsystemRegistration)]
    private static void BindOutput() => _ = State;

    private static AudioState State => World.Current.GetOrAddSystem(static _ => AudioState.Create(), FramePhase.Audio);

    /// <summary>Per-run state; a world system so that every run starts fresh and is pumped each frame.</summary>
    private sealed class AudioState : IWorldSystem
    {
        public IAudioBackend? Backend;
        public AudioMixer? Mixer;
        public readonly VolumeTable Volumes = new();
        private bool _failed;

        public static AudioState Create()
        {
            var s = new AudioState();
            var factory = BackendFactory;
            if (factory is null) return s;
            try
            {
                var backend = factory();
                if (backend.Open(AudioClip.DefaultSampleRate, out var reason))
                {
                    s.Backend = backend;
                    s.Mixer = new AudioMixer(AudioClip.DefaultSampleRate);
                    s.Volumes.Drive(s.Mixer);
                }
                else Log.Warning($"No audio output ({reason}): the game runs silent.");
            }
            catch (Exception e)
            {
                Log.Warning($"No audio output ({e.GetType().Name}: {e.Message}): the game runs silent.");
            }
            return s;
        }

        public void FixedStep() { }

        public void Frame()
        {
            if (Mixer is null || Backend is null || _failed) return;
            try { Backend.Pump(Mixer, World.Current.Time.UnscaledDeltaTime); }
            catch (Exception e)
            {
                // One report; a broken output must not fill the log every frame or stop the game.
                _failed = true;
                Log.Warning($"Audio: the output failed ({e.GetType().Name}: {e.Message}); the game goes on silent.");
            }
        }
    }
}
