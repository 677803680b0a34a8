using Engine;
using Velmora;

namespace Antline;

/// <summary>
/// What the player sees when a level cannot be loaded (a broken or missing level file, a refused
/// catalogue key): the reason, and Retry, Skip to the next level, or Quit, instead of a loading
/// screen that never ends.
/// </summary>
internal static class LoadFailedScreen
{
    public const string Name = "LoadFailed";

    /// <summary>Drawn over whatever screen the failed load left up.</summary>
    private const int SortOrder = 1000;

    public static void Watch() => SceneHandler.LevelLoadFailed += Show;

    private static void Show(LevelLoadFailure failure)
    {
        Canvas? canvas = null;
        void Close()
        {
            if (canvas is not null && !canvas.IsDestroyed) EngineObject.Destroy(canvas.GameObject);
        }
        void Retry()
        {
            Close();
            SceneHandler.LoadLevel(failure.Level);
        }
        void Skip()
        {
            Close();
            // The saved level moves on, so the next start does not land on the broken one again.
            if (DataHelper.LevelNo == failure.Level && failure.Level < int.MaxValue) DataHelper.LevelNo = failure.Level + 1;
            SceneHandler.LoadLevel();
        }
        canvas = MessageScreen.Build(Name, "LEVEL " + failure.Level + " DID NOT LOAD", failure.Reason,
            ("Retry", Retry), ("Skip", Skip), ("Quit", Application.Quit));
        canvas.SortOrder = SortOrder;
    }
}
