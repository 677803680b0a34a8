namespace Engine.UI;

/// <summary>How an image shows only part of itself.</summary>
public enum FillMethod
{
    /// <summary>The whole rectangle.</summary>
    None,
    /// <summary>A share of the width, from the fill origin.</summary>
    Horizontal,
    /// <summary>A share of the height, from the fill origin.</summary>
    Vertical,
}

/// <summary>Where a fill starts.</summary>
public enum FillOrigin
{
    /// <summary>Left for a horizontal fill, bottom for a vertical one.</summary>
    Start,
    /// <summary>Right for a horizontal fill, top for a vertical one.</summary>
    End,
}

/// <summary>The outline an image is drawn in.</summary>
public enum ImageShape
{
    /// <summary>Its rectangle, with rounded corners when it has a corner radius.</summary>
    Rectangle,
    /// <summary>A five-pointed star inside its picture, one point straight up (turned with the element).</summary>
    Star,
}

/// <summary>
/// A coloured (optionally sprite-textured) rectangle with rounded corners, or a star; bars use a
/// fill method and a fill amount, which is always kept within 0..1.
/// </summary>
public sealed class Image : Graphic
{
    [SerializeField] private string? _sprite;
    [SerializeField] private float _cornerRadius;
    [SerializeField] private FillMethod _fillMethod;
    [SerializeField] private FillOrigin _fillOrigin;
    [SerializeField] private float _fillAmount = 1f;
    [SerializeField] private bool _preserveAspect;
    [SerializeField] private float _aspectRatio = 1f;
    [SerializeField] private ImageShape _shape;

    /// <summary>The star's inner corners lie at this share of its outer radius.</summary>
    public const float StarInnerShare = 0.5f;

    /// <summary>Corners of a star: five outer and five inner, in turn.</summary>
    public const int StarCorners = 10;

    /// <summary>The outline drawn; a star ignores the corner radius and the fill.</summary>
    public ImageShape Shape
    {
        get => _shape;
        set => _shape = value;
    }

    /// <summary>Name of the sprite the renderer draws tinted by <see cref="Graphic.Color"/>; null for a flat colour.</summary>
    public string? Sprite
    {
        get => _sprite;
        set => _sprite = value;
    }

    /// <summary>Radius of the rounded corners in reference units (0: square corners).</summary>
    public float CornerRadius
    {
        get => _cornerRadius;
        set => _cornerRadius = float.IsNaN(value) || value < 0f ? 0f : value;
    }

    /// <summary>The corner radius in screen pixels, no more than half the shorter side.</summary>
    public float ScreenCornerRadius
    {
        get
        {
            var scale = RectTransform.ScreenScale;
            var size = PictureLocalRect.Size * scale;
            float r = _cornerRadius * MathF.Min(scale.X, scale.Y);
            return MathF.Max(0f, MathF.Min(r, 0.5f * MathF.Min(MathF.Abs(size.X), MathF.Abs(size.Y))));
        }
    }

    /// <summary>
    /// Draw the picture with its own proportions (<see cref="AspectRatio"/>): the largest rectangle
    /// of that shape centred in the element's rectangle, however that rectangle is stretched.
    /// </summary>
    public bool PreserveAspect
    {
        get => _preserveAspect;
        set => _preserveAspect = value;
    }

    /// <summary>Width over height of the picture, kept when <see cref="PreserveAspect"/> is on; 1 for a square.</summary>
    public float AspectRatio
    {
        get => _aspectRatio;
        set => _aspectRatio = float.IsFinite(value) && value > 0f ? value : 1f;
    }

    /// <summary>The part of <see cref="Graphic.LocalRect"/> the picture covers: all of it, or its centred fit on screen when the aspect is kept.</summary>
    public Rect PictureLocalRect
    {
        get
        {
            var r = LocalRect;
            if (!_preserveAspect || r.Width <= 0f || r.Height <= 0f) return r;
            // Kept on screen, where a scale of the element or its parents may squash it.
            var scale = RectTransform.ScreenScale;
            if (scale.X <= 0f || scale.Y <= 0f) return r;
            float sw = r.Width * scale.X, sh = r.Height * scale.Y;
            if (sw / sh > _aspectRatio) sw = sh * _aspectRatio;
            else sh = sw / _aspectRatio;
            float w = sw / scale.X, h = sh / scale.Y;
            return new Rect(r.X + (r.Width - w) * 0.5f, r.Y + (r.Height - h) * 0.5f, w, h);
        }
    }

    public FillMethod FillMethod
    {
        get => _fillMethod;
        set => _fillMethod = value;
    }

    public FillOrigin FillOrigin
    {
        get => _fillOrigin;
        set => _fillOrigin = value;
    }

    /// <summary>The share shown, 0..1; values outside are clamped and NaN counts as 0.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The part of <see cref="Graphic.LocalRect"/> that is drawn, after the kept aspect and the fill.</summary>
    public Rect FilledLocalRect
    {
        get
        {
            var r = PictureLocalRect;
            float f = _fillAmount;
            switch (_fillMethod)
            {
                case FillMethod.Horizontal:
                    {
                        float w = r.Width * f;
                        return _fillOrigin == FillOrigin.Start ? new Rect(r.X, r.Y, w, r.Height) : new Rect(r.XMax - w, r.Y, w, r.Height);
                    }
                case FillMethod.Vertical:
                    {
                        float h = r.Height * f;
                        return _fillOrigin == FillOrigin.Start ? new Rect(r.X, r.Y, r.Width, h) : new Rect(r.X, r.YMax - h, r.Width, h);
                    }
                default:
                    return r;
            }
        }
    }

    /// <summary>Screen corners of the drawn part: bottom-left, bottom-right, top-right, top-left.</summary>
    public void GetFilledScreenCorners(Span<Vector2> corners) => RectTransform.GetScreenCorners(FilledLocalRect, corners);

    /// <summary>
    /// The corners of the star in screen pixels (origin bottom-left), starting at the top point and
    /// going clockwise as seen: a star of the picture's largest circle, moved down so that its top
    /// point and its two lower points lie as far from the picture's middle; it turns and squashes
    /// with the element.
    /// </summary>
    public void GetStarScreenCorners(Span<Vector2> corners)
    {
        if (corners.Length < StarCorners) throw new ArgumentException($"A star has {StarCorners} corners.", nameof(corners));
        var r = PictureLocalRect;
        var centre = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        float outer = 0.5f * MathF.Min(r.Width, r.Height);
        // The lower points lie at sin 54° of the radius below the middle: halfway between is the middle.
        centre.Y -= 0.5f * (1f - MathF.Sin(0.3f * MathF.PI)) * outer;
        Span<Vector2> quad = stackalloc Vector2[4];
        for (int i = 0; i < StarCorners; i++)
        {
            float radius = i % 2 == 0 ? outer : outer * StarInnerShare;
            float a = MathF.PI * 0.5f - i * MathF.PI / 5f;
            var local = centre + radius * new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Through the element's own mapping, so a turn or a scale of it or its parents applies.
            RectTransform.GetScreenCorners(new Rect(local.X, local.Y, 0f, 0f), quad);
            corners[i] = quad[0];
        }
    }

    /// <summary>Screen bounds of the drawn part, in pixels.</summary>
    public Rect FilledScreenRect => RectTransform.ScreenBounds(FilledLocalRect);
}
