namespace Velmora;

/// <summary>Per-player settings, saved with the progress; edits to the file apply at the next start.</summary>
[Serializable]
public class Settings
{
    /// <summary>Level number from which the review prompt becomes due.</summary>
    public int reviewPromptLevel = 3;

    /// <summary>Frame rate the engine aims for, applied at start-up.</summary>
    public int targetFramerate = 60;
}
