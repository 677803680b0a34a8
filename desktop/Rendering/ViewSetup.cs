namespace Engine.Desktop;

/// <summary>
/// A camera for one frame: view and projection in the row-vector convention (x right, y up,
/// +z forward; +x shows on the right of the screen), and what is drawn behind everything.
/// </summary>
public readonly record struct ViewSetup(Matrix4x4 View, Matrix4x4 Projection, Color Background)
{
    public static readonly Color DefaultBackground = new(0.62f, 0.80f, 0.95f);

    public Matrix4x4 ViewProjection => View * Projection;

    /// <summary>The camera's world placement (the inverse of the view).</summary>
    public Matrix4x4 CameraToWorld => Matrix4x4.Invert(View, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position => CameraToWorld.Translation;

    /// <summary>A camera at <paramref name="eye"/> looking at <paramref name="target"/>.</summary>
    public static ViewSetup LookAt(Vector3 eye, Vector3 target, float verticalFovDegrees, float aspect, float near = 0.1f, float far = 400f, Color? background = null)
    {
        var rotation = EulerMath.LookRotation(target - eye, Vector3.UnitY);
        var world = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(eye);
        Matrix4x4.Invert(world, out var view);
        return new ViewSetup(view, Perspective(verticalFovDegrees, aspect, near, far), background ?? DefaultBackground);
    }

    /// <summary>Perspective for a camera looking along +z: depth from −1 at <paramref name="near"/> to 1 at <paramref name="far"/>.</summary>
    public static Matrix4x4 Perspective(float verticalFovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(verticalFovDegrees * EulerMath.Deg2Rad * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    /// <summary>
    /// Maps a world point to window pixels with the origin at the top-left (as the window draws);
    /// false when the point is behind the camera.
    /// </summary>
    public bool WorldToWindow(Vector3 world, int width, int height, out Vector2 pixel)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewProjection);
        if (clip.W <= 1e-5f) { pixel = default; return false; }
        float x = clip.X / clip.W, y = clip.Y / clip.W;
        pixel = new Vector2((x * 0.5f + 0.5f) * width, (0.5f - y * 0.5f) * height);
        return true;
    }
}
