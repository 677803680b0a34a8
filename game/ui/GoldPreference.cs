using Engine;

namespace Antline;

/// <summary>The stored gold total is never negative: a file that says otherwise is damaged, and no write may make it so.</summary>
internal static class GoldPreference
{
    [RunAtStartup(StartupPhase.SubsystemRegistration)]
    private static void DeclareRange() => Preferences.RequireRange(EndScreenController.GoldKey, 0, int.MaxValue);
}
