using Engine;

namespace Antline;

/// <summary>
/// Tools for trying the game's looks (the gold or gem look, ribbons, backgrounds) on the end
/// screen. A player never sees them: they are on only in a run started with --designer.
/// </summary>
public static class DesignerTools
{
    public static bool Enabled { get; set; }

    [RunAtStartup(StartupPhase.SubsystemRegistration)]
    private static void ResetForNewRun() => Enabled = false;
}
