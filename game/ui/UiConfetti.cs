/*
 * Launches a burst of pooled UI pieces on each enable and moves them by hand every frame until
 * they have dropped out of sight. OnEnable builds the pieces if their number is out of step with
 * the setting, then gives each one a fresh position, velocity and spin. Update integrates that
 * motion, deactivates the pieces that have fallen past the floor and recounts the rest. The count
 * it leaves in LivePieces is also its switch: at zero, Update returns at once until the next
 * showing.
 */
using Engine;

namespace Antline;

/// <summary>
/// Confetti made of UI pieces: whenever its object is shown, a burst of small coloured pieces
/// shoots up from the bottom edge of its rectangle, tumbles and falls out of sight. Pieces are
/// made once and reused on every showing.
/// </summary>
public sealed class UiConfetti : Behaviour
{
    private const float Gravity = -1400f;

    /// <summary>
    /// Read on enable, so a change takes effect at the next showing, when all pieces are rebuilt.
    /// </summary>
    public int pieceCount = 60;
    public float minSpeed = 900f, maxSpeed = 1700f;
    public float spreadDegrees = 35f;
    public Vector2 pieceSize = new(26f, 40f);
    public List<Color> colors = new()
    {
        new Color(1f, 0.82f, 0.18f, 1f),
        new Color(1f, 0.36f, 0.55f, 1f),
        new Color(0.25f, 0.78f, 1f, 1f),
        new Color(0.45f, 0.9f, 0.35f, 1f),
        new Color(0.72f, 0.45f, 1f, 1f),
    };

    private struct Piece
    {
        public RectTransform Rect;
        public Vector2 Position, Velocity;
        public float Angle, Spin;
    }

    private Piece[] _pieces = Array.Empty<Piece>();

    /// <summary>Pieces still above the bottom of the rectangle.</summary>
    public int LivePieces { get; private set; }

    protected override void OnEnable()
    {
        var rect = GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
        // Only a changed count rebuilds the pool; new colours or a new piece size alone leave
        // existing pieces as they are.
        if (_pieces.Length != pieceCount) MakePieces();
        var size = rect.Size;
        var rng = Rng.Shared;
        for (int i = 0; i < _pieces.Length; i++)
        {
            // Piece is a struct, so the ref is needed to write into the array and not into a copy.
            ref var p = ref _pieces[i];
            // Two cannons at the lower corners, aimed up and inward.
            bool left = i % 2 == 0;
            // With the default spread of 35 degrees the left side fires between 35 and 105
            // degrees, the right between 75 and 145.
            float aim = (left ? 70f : 110f) + rng.Range(-spreadDegrees, spreadDegrees);
            float speed = rng.Range(minSpeed, maxSpeed);
            float rad = aim * EulerMath.Deg2Rad;
            // Positions are measured from the middle of the rectangle, so minus half its height is
            // the bottom edge.
            p.Position = new Vector2(left ? -size.X * 0.45f : size.X * 0.45f, -size.Y * 0.5f);
            p.Velocity = new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * speed;
            p.Angle = rng.Range(0f, 360f);
            p.Spin = rng.Range(-540f, 540f);
            p.Rect.GameObject.SetActive(true);
            Place(ref p);
        }
        LivePieces = _pieces.Length;
    }

    protected override void Update()
    {
        if (LivePieces == 0) return;
        float dt = Time.DeltaTime;
        // One piece height below the bottom edge, so a piece is out of view before it goes: a
        // height of 1920 gives -960 - 40 = -1000.
        float floor = -(GetComponent<RectTransform>()?.Size.Y ?? 1920f) * 0.5f - pieceSize.Y;
        int live = 0;
        for (int i = 0; i < _pieces.Length; i++)
        {
            ref var p = ref _pieces[i];
            if (!p.Rect.GameObject.ActiveSelf) continue;
            // Air drag keeps the fall gentle, like paper.
            p.Velocity.Y += Gravity * dt;
            // At 60 frames a second this keeps 98% of the speed per frame. The floor of zero stops
            // a frame longer than about 0.83 seconds from reversing the velocity.
            p.Velocity *= MathF.Max(0f, 1f - 1.2f * dt);
            p.Position += p.Velocity * dt;
            p.Angle += p.Spin * dt;
            if (p.Position.Y < floor && p.Velocity.Y < 0f)
            {
                p.Rect.GameObject.SetActive(false);
                continue;
            }
            Place(ref p);
            live++;
        }
        LivePieces = live;
    }

    private void MakePieces()
    {
        foreach (var p in _pieces)
            if (p.Rect is not null) Destroy(p.Rect.GameObject);
        // A negative count gives an empty array, and OnEnable then launches nothing.
        _pieces = new Piece[Math.Max(0, pieceCount)];
        for (int i = 0; i < _pieces.Length; i++)
        {
            var rect = RectTransform.Create("Confetti " + i, Transform);
            rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, pieceSize * (i % 3 == 0 ? 0.7f : 1f));
            var image = rect.GameObject.AddComponent<Image>();
            // An empty colour list falls back to white, which also avoids a modulo by zero.
            image.Color = colors.Count > 0 ? colors[i % colors.Count] : Color.White;
            image.CornerRadius = i % 4 == 0 ? pieceSize.X : 4f;
            image.RaycastTarget = false;
            _pieces[i].Rect = rect;
        }
    }

    private static void Place(ref Piece p)
    {
        p.Rect.AnchoredPosition = p.Position;
        p.Rect.Transform.LocalEulerAngles = new Vector3(0f, 0f, p.Angle);
    }
}
