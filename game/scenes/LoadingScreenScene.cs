/*
 * Builds the loading screen's objects in code: backdrop, ant logo, title, and a slider over a
 * track with a label beneath. Build only lays these out and sets the starting state; the
 * LoadingScreen component added at the end is handed the slider and label to work with.
 */
using Engine;

namespace Antline;

/// <summary>The loading screen: title, a progress slider and its label, driven by <see cref="LoadingScreen"/>.</summary>
internal static class LoadingScreenScene
{
    public const string Key = "LoadingScreen";

    public static void Build(Scene scene)
    {
        var canvas = SceneLayout.CanvasWithBackground("LoadingCanvas", SceneLayout.Backdrop);
        SceneLayout.AntLogo(canvas.Transform, new Vector2(0f, 300f));
        var title = SceneLayout.Label(canvas.Transform, "Title", "ANTLINE", 120f, SceneLayout.Ink);
        title.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 100f), new Vector2(1000f, 160f));

        // The radius of 30 is half the bar's height of 60, so the ends are full half circles;
        // change both together.
        var bar = SceneLayout.Image(canvas.Transform, "ProgressBar", SceneLayout.Track, cornerRadius: 30f);
        bar.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -200f), new Vector2(800f, 60f));
        var fill = SceneLayout.Image(bar.Transform, "Fill", SceneLayout.Accent, cornerRadius: 30f);
        fill.RectTransform.Stretch(6f);
        var slider = bar.GameObject.AddComponent<Slider>();
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        slider.Fill = fill;
        slider.SetValueWithoutNotify(0f);

        var label = SceneLayout.Label(canvas.Transform, "ProgressLabel", "", 56f, SceneLayout.Ink);
        label.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -300f), new Vector2(800f, 80f));

        // Comes last because Bind takes the finished slider and label.
        canvas.GameObject.AddComponent<LoadingScreen>().Bind(slider, label);
    }
}
