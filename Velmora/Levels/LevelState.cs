namespace Velmora;

/// <summary>Where the current level is in its life.</summary>
public enum LevelState
{
    /// <summary>No level has been loaded since start-up.</summary>
    None = 0,
    /// <summary>A level scene is loaded and active, not yet started.</summary>
    Loaded = 1,
    /// <summary>The player has started the level; play time runs.</summary>
    Started = 2,
    /// <summary>The level has ended with a result.</summary>
    Ended = 3,
}
