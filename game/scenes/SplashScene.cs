using Engine;

namespace Antline;

/// <summary>The first scene of a run: the title on a plain backdrop, then the saved level loads.</summary>
internal static class SplashScene
{
    public const string Key = "Splash";

    /// <summary>When the splash hands over to the level load, in seconds.</summary>
    public const float HandOverTime = 1.5f;

    public const bool WithLoadingScreen = true;
    public const float MinLoadingScreenDuration = 1.0f;
    public const float SceneActivationDuration = 0.5f;

    // In the window a level loads in milliseconds, so these waits are all a player sees before
    // the start screen: the splash and the loading screen each stay just long enough to read, and
    // the start screen is up within a second and a half of launch. Headless runs keep the designed
    // times, so a seeded run plays out frame for frame as it always has.
    public const float WindowHandOverTime = 0.5f;
    public const float WindowMinLoadingScreenDuration = 0.3f;
    public const float WindowSceneActivationDuration = 0.05f;

    public static void Build(Scene scene)
    {
        var canvas = SceneLayout.CanvasWithBackground("SplashCanvas", SceneLayout.Backdrop);
        SceneLayout.AntLogo(canvas.Transform, new Vector2(0f, 220f));
        var title = SceneLayout.Label(canvas.Transform, "Title", "ANTLINE", 160f, SceneLayout.Ink);
        title.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -20f), new Vector2(1000f, 200f));
        var tagline = SceneLayout.Label(canvas.Transform, "Tagline", "Lead the crowd home", 56f, SceneLayout.Track);
        tagline.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -160f), new Vector2(1000f, 80f));

        // The analytics bridge lives from here to the end of the run.
        new GameObject("Publisher SDK").AddComponent<Velmora.SDKHandler.PelidorSDKHandler>();

        bool window = !Application.IsHeadless;
        var director = new GameObject("SplashDirector");
        var splash = director.AddComponent<SplashTimeline>().Configure(WithLoadingScreen,
            window ? WindowMinLoadingScreenDuration : MinLoadingScreenDuration,
            window ? WindowSceneActivationDuration : SceneActivationDuration);
        var timeline = director.AddComponent<Timeline>();
        // The splash plays in real time, whatever the game's time scale.
        timeline.UseUnscaledTime = true;
        timeline.AddCall(window ? WindowHandOverTime : HandOverTime, splash, nameof(SplashTimeline.LoadNextLevel));
    }
}
