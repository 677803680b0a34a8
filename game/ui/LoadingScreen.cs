using System.Globalization;
using Engine;
using Velmora;

namespace Antline;

/// <summary>The progress view of the loading-screen scene: a slider and a "Loading...57%" label.</summary>
public sealed class LoadingScreen : Behaviour
{
    [SerializeField] private Slider? slider;
    [SerializeField] private Text? text;
    [SerializeField] private string loadingText = "Loading...";

    // The reporter this view listens to; a new run brings a new one.
    private FrameProgress<int>? _progress;

    /// <summary>Wires the view to its slider and label; the scene builder calls it.</summary>
    internal LoadingScreen Bind(Slider slider, Text text)
    {
        this.slider = slider;
        this.text = text;
        return this;
    }

    protected override void OnEnable()
    {
        _progress = SceneHandler.LoadingProgress;
        _progress.ProgressChanged += OnProgressChanged;
    }

    protected override void OnDisable()
    {
        if (_progress is not null) _progress.ProgressChanged -= OnProgressChanged;
        _progress = null;
    }

    private void OnProgressChanged(object? sender, int progress)
    {
        slider!.Value = progress / 100f;
        text!.Value = string.Format(CultureInfo.InvariantCulture, "{0}{1}%", loadingText, progress);
    }
}
