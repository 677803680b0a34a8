namespace Velmora;

/// <summary>Kind of a catalogue scene.</summary>
public enum SceneType
{
    /// <summary>An ordinary level; stays in the level sequence for ever.</summary>
    Default = 0,

    /// <summary>Leaves the level sequence once it has been won.</summary>
    Tutorial = 1,
}
