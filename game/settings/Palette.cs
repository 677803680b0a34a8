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

/// <summary>
/// A spray jet's droplets in the palette in use (each jet has its own start colour), set at every
/// puff: the cloud is woken for each one. Nothing is allocated, so a puffing frame stays free.
/// </summary>
public sealed class SprayJetPalette : Behaviour
{
    public ParticleSystem jet = null!;

    protected override void OnEnable()
    {
        if (jet != null) jet.StartColor = ObstacleTemplates.JetColour(GameSettings.On(GameSettings.ColourBlindPalette));
    }
}
