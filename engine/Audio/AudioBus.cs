namespace Engine;

/// <summary>The two groups of sounds the mixer keeps apart, each with its own volume and mute.</summary>
public enum AudioBusKind
{
    Effects,
    Music,
}

/// <summary>A volume (0..1) and a mute switch for one group of voices.</summary>
public sealed class AudioBus
{
    private float _volume = 1f;

    public AudioBus(AudioBusKind kind) => Kind = kind;

    public AudioBusKind Kind { get; }

    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool Muted { get; set; }

    /// <summary>What a voice on this bus is multiplied by.</summary>
    public float Gain => Muted ? 0f : _volume;
}
