using Engine;

namespace Antline;

/// <summary>
/// A strip along the bottom of the screen (clear of the HUD's pause button and level bar), over every scene, while a save is failing: the player
/// learns that progress is not reaching the disk (and why) instead of finding out at the next
/// start. It goes away by itself once a save lands again.
/// </summary>
internal sealed class SaveWarningBanner : Behaviour
{
    public const string ObjectName = "SaveWarning";

    private const int SortOrder = 900;
    private const int LineLength = 44;

    private static SaveWarningBanner? s_banner;

    private Text _reason = null!;

    /// <summary>For every run: follow the data folder's save status from now on.</summary>
    public static void Watch()
    {
        s_banner = null;
        DataFolder.SaveStatusChanged -= Refresh;
        DataFolder.SaveStatusChanged += Refresh;
    }

    /// <summary>The banner of this run, if a save has failed in it.</summary>
    public static SaveWarningBanner? Current => s_banner is { IsDestroyed: false } b ? b : null;

    public string Reason => _reason.Value;

    private static void Refresh()
    {
        if (!World.HasCurrent) return;
        var problems = DataFolder.SaveProblems;
        var banner = Current;
        if (problems.Count == 0)
        {
            banner?.GameObject.SetActive(false);
            return;
        }
        banner ??= s_banner = Create();
        banner.GameObject.SetActive(true);
        var lines = MessageScreen.Wrap(problems[0], LineLength);
        banner._reason.Value = lines.Count > 1 ? lines[0] + " ..." : lines[0];
    }

    private static SaveWarningBanner Create()
    {
        var canvas = Canvas.Create(ObjectName);
        canvas.SortOrder = SortOrder;
        EngineObject.DontDestroyOnLoad(canvas.GameObject);
        var strip = SceneLayout.Image(canvas.Transform, "Strip", Color.FromBytes(0xB0, 0x2A, 0x1E));
        strip.RectTransform.Place(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(0f, 150f));
        strip.RaycastTarget = false; // never in the way of a tap
        var white = Color.FromBytes(0xFF, 0xFF, 0xFF);
        var title = SceneLayout.Label(strip.Transform, "Title", "PROGRESS NOT SAVED - TRYING AGAIN", 44f, white);
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -45f), new Vector2(1040f, 60f));
        var reason = SceneLayout.Label(strip.Transform, "Reason", "", 30f, white);
        reason.RichText = false;
        reason.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -105f), new Vector2(1040f, 50f));
        var banner = canvas.GameObject.AddComponent<SaveWarningBanner>();
        banner._reason = reason;
        return banner;
    }
}
