using Engine;

namespace Antline;

/// <summary>
/// The deaths of one moment at one obstacle share one text, "-N": the first death's text, which
/// later deaths at the same obstacle count up while it rises. A few obstacles may be at it at
/// once. Kept by the level's hub, so nothing of a level outlives it.
/// </summary>
internal sealed class DeathMoments
{
    /// <summary>How long after the first death of a moment a death still counts on its text, in seconds.</summary>
    public const float Moment = 0.5f;

    private struct Entry
    {
        public TextMesh? Text;
        public Obstacle? Obstacle;
        public float Start;
        public int Count;
    }

    private readonly Entry[] _moments = new Entry[8];

    /// <summary>Adds a death to the rising text of <paramref name="obstacle"/>'s moment; false when none is rising (the death starts one).</summary>
    public bool Join(Obstacle? obstacle)
    {
        if (obstacle is null) return false;
        float now = Time.TimeSinceStart;
        for (int i = 0; i < _moments.Length; i++)
        {
            ref var m = ref _moments[i];
            if (!ReferenceEquals(m.Obstacle, obstacle) || !Showing(m.Text) || now - m.Start > Moment) continue;
            m.Count++;
            m.Text!.Text = LossLabel(m.Count);
            return true;
        }
        return false;
    }

    /// <summary>Starts the moment of <paramref name="obstacle"/> with <paramref name="text"/> ("-1"), in a slot no rising text holds (else the oldest).</summary>
    public void Start(Obstacle? obstacle, TextMesh text)
    {
        int slot = 0;
        for (int i = 0; i < _moments.Length; i++)
        {
            if (!Showing(_moments[i].Text)) { slot = i; break; }
            if (_moments[i].Start < _moments[slot].Start) slot = i;
        }
        _moments[slot] = new Entry { Text = text, Obstacle = obstacle, Start = Time.TimeSinceStart, Count = 1 };
        text.Text = LossLabel(1);
    }

    private static bool Showing(TextMesh? text) => text is not null && !text.IsDestroyed && text.GameObject.ActiveSelf;

    /// <summary>The text "-<paramref name="n"/>" for a count of ants lost at once, from a table for the usual counts.</summary>
    public static string LossLabel(int n)
        => (uint)n < (uint)s_losses.Length ? s_losses[n] : "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static readonly string[] s_losses = BuildLosses(1024);

    private static string[] BuildLosses(int n)
    {
        var a = new string[n];
        for (int i = 0; i < n; i++) a[i] = "-" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return a;
    }
}
