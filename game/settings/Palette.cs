using Engine;

namespace Antline;

/// <summary>The hazards' palette follows the colour-blind setting: at the start of every run and at once when it changes.</summary>
public static class Palette
{
    [RunAtStartup(StartupPhase.AfterSceneLoad)]
    private static void Init()
    {
        Apply();
        GameSettings.Changed += Apply;
    }

    private static void Apply() => ObstacleTemplates.UsePalette(GameSettings.On(GameSettings.ColourBlindPalette));
}
