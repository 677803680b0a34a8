using Engine;

namespace Antline;

/// <summary>One sound the game asked for, as tests read it.</summary>
public readonly record struct PlayedSound(SoundEvent Event, float Gain, int Frame, double UnscaledTime);

/// <summary>
/// The game's one door to sound. Each moment of play asks for its <see cref="SoundEvent"/> here;
/// sounds from the track are quieter the farther they are from the crowd's leader, and hazards
/// out of earshot make none. It also starts the music, keeps the volumes and mute in the stored
/// preferences, and lets M mute and unmute. Without an audio output (a plain headless run, no
/// device) nothing is mixed; what was asked for is still noted for tests.
/// </summary>
public static class GameAudio
{
    public const string MusicVolumeKey = "MusicVolume";
    public const string EffectsVolumeKey = "EffectsVolume";
    public const string MutedKey = "Muted";

    /// <summary>Default volumes in percent.</summary>
    public const int DefaultMusicVolume = 60;
    public const int DefaultEffectsVolume = 90;

    /// <summary>The music is mixed under the effects.</summary>
    public const float MusicGain = 0.5f;

    /// <summary>Distance from the leader at which a track sound is at half its loudness.</summary>
    public const float HalfLoudnessDistance = 7f;

    /// <summary>Sounds quieter than this share are not played at all.</summary>
    public const float Inaudible = 0.05f;

    /// <summary>Shortest gap between two ticks of a counting total, in unscaled seconds.</summary>
    public const float CountTickGap = 0.05f;

    public const int MemoryLimit = 1024;

    /// <summary>Loudness of each event relative to its sound as made.</summary>
    private static readonly float[] s_gain = BuildGains();

    /// <summary>Raised when a volume or the mute changes in this run (a settings panel redraws).</summary>
    public static event Action? SettingsChanged
    {
        add => S.Changed += value;
        remove => S.Changed -= value;
    }

    private static State S => World.Current.GetOrAddSystem(static _ => new State(), FramePhase.Events);

    /// <summary>The sounds asked for in this run, oldest first (the latest <see cref="MemoryLimit"/>).</summary>
    public static IReadOnlyList<PlayedSound> Played => S.Played;

    /// <summary>How many times <paramref name="e"/> was asked for in this run (not capped).</summary>
    public static int Count(SoundEvent e) => S.Counts[(int)e];

    public static bool Muted => Audio.Muted;

    /// <summary>Volumes in percent, 0..100.</summary>
    public static int MusicVolume => (int)MathF.Round(Audio.MusicVolume * 100f);

    public static int EffectsVolume => (int)MathF.Round(Audio.EffectsVolume * 100f);

    // After the first scene of the run: read the stored settings, open the output and start the tune.
    [RunAtStartup(StartupPhase.AfterSceneLoad)]
    private static void Init()
    {
        var s = S;
        Audio.MusicVolume = StoredPercent(MusicVolumeKey, DefaultMusicVolume) / 100f;
        Audio.EffectsVolume = StoredPercent(EffectsVolumeKey, DefaultEffectsVolume) / 100f;
        Audio.Muted = Preferences.GetInt(MutedKey, 0) != 0;
        Audio.Prepare();
        s.Ready = true;
        UIEventSystem.For(World.Current).ButtonClicked += static _ => Play(SoundEvent.Button);
        if (Audio.IsAvailable) Audio.PlayMusic(SoundDesign.Music, MusicGain);
    }

    // A value someone wrote by hand outside 0..100 is taken as the nearest allowed one.
    private static int StoredPercent(string key, int fallback) => Math.Clamp(Preferences.GetInt(key, fallback), 0, 100);

    /// <summary>Plays <paramref name="e"/> at full loudness (sounds of the screen: buttons, results, counts).</summary>
    public static void Play(SoundEvent e) => Sound(e, 1f, 1f);

    /// <summary>Plays <paramref name="e"/> at full loudness, faster and higher by <paramref name="pitch"/> (1: as made).</summary>
    public static void PlayPitched(SoundEvent e, float pitch) => Sound(e, 1f, pitch);

    /// <summary>Plays <paramref name="e"/>, made at <paramref name="worldPosition"/> on the track.</summary>
    public static void PlayAt(SoundEvent e, Vector3 worldPosition)
    {
        float g = Loudness(worldPosition);
        if (g < Inaudible) return;
        Sound(e, g, 1f);
    }

    /// <summary>A counting total changed: a tick, at most one per <see cref="CountTickGap"/>.</summary>
    public static void CountTick()
    {
        var s = S;
        double now = World.Current.Time.UnscaledTime;
        if (now - s.LastTick < CountTickGap) return;
        s.LastTick = now;
        Sound(SoundEvent.GoldCount, 1f, 1f);
    }

    /// <summary>How loud a sound at <paramref name="worldPosition"/> is where the player listens (the leader, else the camera).</summary>
    public static float Loudness(Vector3 worldPosition)
    {
        Vector3 ear;
        if (PlayerController.Instance is { } leader && leader != null) ear = leader.Transform.Position;
        else if (Camera.Main is { } cam && cam != null) ear = cam.Transform.Position;
        else return 1f;
        float d = Vector3.Distance(ear, worldPosition) / HalfLoudnessDistance;
        return 1f / (1f + d * d);
    }

    private static void Sound(SoundEvent e, float loudness, float pitch)
    {
        var s = S;
        s.Note(new PlayedSound(e, loudness, World.Current.Time.FrameCount, World.Current.Time.UnscaledTime));
        if (!Audio.IsAvailable) return;
        Audio.Play(SoundDesign.Clip(e), loudness * s_gain[(int)e], pitch);
    }

    public static void SetMuted(bool muted)
    {
        Audio.Muted = muted;
        Preferences.SetInt(MutedKey, muted ? 1 : 0);
        Log.Info(muted ? $"Sound muted ({GameSettings.KeyName(GameSettings.KeyOf(GameSettings.MuteKey))} to unmute)." : "Sound on.");
        S.Changed?.Invoke();
    }

    public static void ToggleMute() => SetMuted(!Audio.Muted);

    /// <summary>Sets the music volume in percent (kept within 0..100) and stores it.</summary>
    public static void SetMusicVolume(int percent)
    {
        percent = Math.Clamp(percent, 0, 100);
        Audio.MusicVolume = percent / 100f;
        Preferences.SetInt(MusicVolumeKey, percent);
        S.Changed?.Invoke();
    }

    public static void SetEffectsVolume(int percent)
    {
        percent = Math.Clamp(percent, 0, 100);
        Audio.EffectsVolume = percent / 100f;
        Preferences.SetInt(EffectsVolumeKey, percent);
        S.Changed?.Invoke();
    }

    private static float[] BuildGains()
    {
        var g = new float[Enum.GetValues<SoundEvent>().Length];
        Array.Fill(g, 1f);
        g[(int)SoundEvent.Arrival] = 0.9f;
        g[(int)SoundEvent.GoldCount] = 1.1f;
        g[(int)SoundEvent.ObstacleSwing] = 1.1f;
        g[(int)SoundEvent.Spray] = 0.9f;
        g[(int)SoundEvent.Button] = 0.8f;
        g[(int)SoundEvent.Coin] = 1.7f;
        g[(int)SoundEvent.Landing] = 0.8f;
        return g;
    }

    /// <summary>Per-run state: what was asked for, and the M key read each frame.</summary>
    private sealed class State : IWorldSystem
    {
        // Made at its full size, so noting a sound never allocates during play.
        public readonly List<PlayedSound> Played = new(MemoryLimit);
        public readonly int[] Counts = new int[Enum.GetValues<SoundEvent>().Length];
        public double LastTick = double.NegativeInfinity;
        public bool Ready;
        public Action? Changed;

        public void Note(PlayedSound p)
        {
            // Dropping the older half at once keeps the cost per sound constant over a long soak.
            if (Played.Count >= MemoryLimit) Played.RemoveRange(0, MemoryLimit / 2);
            Played.Add(p);
            Counts[(int)p.Event]++;
        }

        public void FixedStep() { }

        public void Frame()
        {
            if (Ready && GameSettings.Pressed(GameSettings.MuteKey)) ToggleMute();
        }
    }
}
