using Engine;

namespace Antline;

/// <summary>
/// A full-screen message with a title, a few wrapped lines and a row of buttons: what the player
/// sees when the game cannot go on by itself (the data folder cannot be had, a level failed to
/// load). Self-contained: one canvas, nothing else in the scene needed.
/// </summary>
internal static class MessageScreen
{
    /// <summary>Characters per line at the message's size on the 1080-wide canvas.</summary>
    private const int LineLength = 38;

    public static Canvas Build(string name, string title, string message, params (string Label, Action OnClick)[] buttons)
    {
        var canvas = SceneLayout.CanvasWithBackground(name, SceneLayout.Backdrop);
        var heading = SceneLayout.Label(canvas.Transform, "Title", title, 84f, SceneLayout.Ink);
        heading.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 520f), new Vector2(1000f, 120f));

        var lines = Wrap(message, LineLength);
        for (int i = 0; i < lines.Count; i++)
        {
            var line = SceneLayout.Label(canvas.Transform, "Line" + i, lines[i], 46f, SceneLayout.Ink);
            line.RichText = false; // file names are shown as they are
            line.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 340f - i * 64f), new Vector2(1000f, 60f));
        }

        // The keys and the pad reach the buttons left to right.
        var focus = canvas.GameObject.AddComponent<FocusScope>();
        float width = 300f, gap = 40f;
        float left = -(buttons.Length * width + (buttons.Length - 1) * gap) / 2f + width / 2f;
        for (int i = 0; i < buttons.Length; i++)
        {
            var (label, onClick) = buttons[i];
            var pill = SceneLayout.Image(canvas.Transform, label + " Button", SceneLayout.Accent, cornerRadius: 50f);
            pill.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(left + i * (width + gap), -560f), new Vector2(width, 120f));
            var button = pill.GameObject.AddComponent<Button>();
            button.OnClick.AddListener(onClick);
            focus.Add(button);
            SceneLayout.Label(pill.Transform, "Label", label.ToUpperInvariant(), 52f, Color.FromBytes(0xFF, 0xFF, 0xFF)).RectTransform.Stretch();
        }
        return canvas;
    }

    /// <summary>Breaks <paramref name="text"/> at spaces into lines of at most <paramref name="length"/> characters (a longer word gets a line of its own, cut).</summary>
    public static List<string> Wrap(string text, int length)
    {
        var lines = new List<string>();
        var current = new System.Text.StringBuilder();
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            for (int start = 0; start < word.Length; start += length)
            {
                var piece = word.Substring(start, Math.Min(length, word.Length - start));
                if (current.Length > 0 && current.Length + 1 + piece.Length > length)
                {
                    lines.Add(current.ToString());
                    current.Clear();
                }
                if (current.Length > 0) current.Append(' ');
                current.Append(piece);
            }
        }
        if (current.Length > 0) lines.Add(current.ToString());
        // The screen has room for this many; the log has the whole text.
        const int MaxLines = 10;
        if (lines.Count > MaxLines) lines = [.. lines.Take(MaxLines - 1), "..."];
        return lines;
    }
}
