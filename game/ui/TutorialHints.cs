using Engine;

namespace Antline;

/// <summary>
/// The level's teaching hints, shown on the screen in a band the HUD leaves free, one at a time,
/// while the leader runs through the part of the track each one explains. A steering hint shows a
/// finger dragging left and right, and the hint that teaches the drag names the keys too (the ones
/// the player bound to steer, and again at once when they are rebound). The band lives in the
/// in-level HUD, so the hints are gone on the start screen and on the end screen.
/// </summary>
public sealed class TutorialHints : Behaviour
{
    /// <summary>Text added to a steering hint for a player at the keyboard, with the keys as shipped.</summary>
    public const string KeysSuffix = "or Left/Right";

    /// <summary>The line added to a steering hint: the keys bound to steer left and right.</summary>
    public static string KeysLine(Key left, Key right) => $"or {KeyWord(left)}/{KeyWord(right)}";

    /// <summary>A key as a hint names it: "Left", "J", "Left Shift".</summary>
    public static string KeyWord(Key key)
    {
        var name = GameSettings.KeyName(key).Replace(" ARROW", "", StringComparison.Ordinal);
        if (name.Length <= 1) return name;
        var words = name.Split(' ');
        for (int i = 0; i < words.Length; i++)
            if (words[i].Length > 1) words[i] = words[i][0] + words[i][1..].ToLowerInvariant();
        return string.Join(' ', words);
    }

    /// <summary>How far before its place on the track a hint comes up.</summary>
    public const float ShowBefore = 5f;

    /// <summary>How far past its place it stays.</summary>
    public const float ShowAfter = 3f;

    private const float GestureSwing = 150f;
    private const float GestureSeconds = 1.4f;
    private const float FadeSeconds = 0.25f;

    /// <summary>The band: a panel holding the text and the gesture.</summary>
    public Image panel = null!;
    public Text hintText = null!;

    /// <summary>The drag gesture: its object, and the finger that swings along it.</summary>
    public GameObject gesture = null!;
    public RectTransform finger = null!;

    /// <summary>The leader whose place on the track picks the hint; the level's leader when unset.</summary>
    public Transform? leader;

    /// <summary>The level's hints, in the order of the file.</summary>
    public List<HintSpec> hints = new();

    private int _shown = -1;
    private float _fingerRestX;
    private Color _panelColor;
    private float _shownFor;

    /// <summary>The index of the hint on screen, or −1.</summary>
    public int Shown => _shown;

    protected override void Awake()
    {
        _fingerRestX = finger.AnchoredPosition.X;
        _panelColor = panel.Color;
        panel.GameObject.SetActive(false);
    }

    /// <summary>The hint for the leader at <paramref name="z"/>: the latest whose stretch of track holds it, or −1.</summary>
    public static int HintAt(IReadOnlyList<HintSpec> hints, float z)
    {
        int best = -1;
        for (int i = 0; i < hints.Count; i++)
        {
            var h = hints[i];
            if (z < h.Z - ShowBefore || z > h.Z + ShowAfter) continue;
            if (best < 0 || h.Z > hints[best].Z) best = i;
        }
        return best;
    }

    /// <summary>
    /// The text a hint shows: the hint that teaches steering (it shows the drag and names it)
    /// names the keys as well. Other hints that happen to mention steering say nothing of keys.
    /// </summary>
    public static string TextOf(HintSpec hint)
    {
        if (!TeachesSteering(hint)) return hint.Text;
        // Outside a run (a table of hints) the keys are the shipped ones.
        var keys = World.HasCurrent
            ? KeysLine(GameSettings.KeyOf(GameSettings.SteerLeftKey), GameSettings.KeyOf(GameSettings.SteerRightKey))
            : KeysSuffix;
        return hint.Text + "\n" + keys;
    }

    private static bool TeachesSteering(HintSpec hint)
        => hint.Gesture == HintGesture.Drag && hint.Text.Contains("drag", StringComparison.OrdinalIgnoreCase);

    protected override void OnEnable() => GameSettings.Changed += Rename;

    protected override void OnDisable() => GameSettings.Changed -= Rename;

    // A key rebound in the settings shows in the hint on the screen when play goes on.
    private void Rename()
    {
        if (_shown < 0 || _shown >= hints.Count) return;
        var words = TextOf(hints[_shown]);
        if (hintText.Value != words) hintText.Value = words;
    }

    protected override void Update()
    {
        var from = leader ?? (PlayerController.Instance is { IsDestroyed: false } p ? p.Transform : null);
        int want = from is null ? -1 : HintAt(hints, from.Position.Z);
        if (want != _shown) Show(want);
        if (_shown < 0) return;
        _shownFor += Time.DeltaTime;
        // A quick fade in, so a new hint is noticed without a jump.
        float a = Math.Clamp(_shownFor / FadeSeconds, 0f, 1f);
        panel.Color = _panelColor.WithAlpha(_panelColor.A * a);
        hintText.Color = hintText.Color.WithAlpha(a);
        if (gesture.ActiveSelf)
        {
            float phase = MathF.Sin(_shownFor * MathF.Tau / GestureSeconds);
            var at = finger.AnchoredPosition;
            finger.AnchoredPosition = new Vector2(_fingerRestX + phase * GestureSwing, at.Y);
        }
    }

    private void Show(int index)
    {
        _shown = index;
        _shownFor = 0f;
        panel.GameObject.SetActive(index >= 0);
        if (index < 0) return;
        var hint = hints[index];
        hintText.Value = TextOf(hint);
        gesture.SetActive(hint.Gesture == HintGesture.Drag);
    }
}
