namespace Engine;

/// <summary>
/// The volumes of one run: one for each bus, each within 0..1 (not a number counts as silence),
/// and the mute over both. The table keeps what was set whether or not a mixer plays, so settings
/// read back what they set in a silent run too; once it drives a mixer, the mixer's buses and mute
/// follow every change at once.
/// </summary>
internal sealed class VolumeTable
{
    private readonly float[] _volume = { 1f, 1f }; // by AudioBusKind
    private bool _muted;
    private AudioMixer? _mixer;

    public float this[AudioBusKind bus]
    {
        get => _volume[(int)bus];
        set
        {
            _volume[(int)bus] = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            Apply();
        }
    }

    public bool Muted
    {
        get => _muted;
        set
        {
            _muted = value;
            Apply();
        }
    }

    /// <summary>From now on <paramref name="mixer"/> plays at this table's volumes.</summary>
    public void Drive(AudioMixer mixer)
    {
        _mixer = mixer;
        Apply();
    }

    private void Apply()
    {
        if (_mixer is null) return;
        _mixer.Music.Volume = _volume[(int)AudioBusKind.Music];
        _mixer.Effects.Volume = _volume[(int)AudioBusKind.Effects];
        _mixer.Muted = _muted;
    }
}
