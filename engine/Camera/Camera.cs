using Engine.UI;

namespace Engine;

/// <summary>
/// A perspective camera: it looks along its object's forward axis (+z local) with its up axis
/// (+y local) up, over the whole screen.
/// <para>
/// Conventions, shared by the headless run and the window so both map points the same way:
/// world axes are x right, y up, z forward (left-handed; the run goes along +z). Matrices are
/// <see cref="System.Numerics"/> row-vector matrices: <c>clip = new Vector4(p, 1) * View * Projection</c>.
/// </para>
/// <list type="bullet">
/// <item><see cref="ViewMatrix"/> takes world points into view space, which has the same
/// handedness as the world: +x is the camera's right, +y its up, +z straight ahead (the distance in
/// front). It is the inverse of the camera's unscaled placement, so it holds no reflection.</item>
/// <item><see cref="ProjectionMatrix"/> takes view space to OpenGL clip space with w = view z:
/// x_ndc = x·f/(aspect·z), y_ndc = y·f/z (f = 1/tan(fov/2)), z_ndc from −1 at the near plane to +1
/// at the far plane. Normalised device x grows to the right of the screen and y upward, so a camera
/// looking along +z shows +x on the right; nothing in the chain mirrors the picture.</item>
/// <item>Because nothing mirrors, a triangle that looks counter-clockwise to the viewer in the world
/// is counter-clockwise on screen (OpenGL's default front face). With left-handed axes,
/// cross(b − a, c − a) of such a triangle points away from the viewer: use cross(c − a, b − a) for
/// an outward normal.</item>
/// <item>A column-vector shader (<c>gl_Position = mvp * vec4(p, 1)</c>) wants the transpose of
/// <c>View * Projection</c>.</item>
/// </list>
/// Screen points are pixels with the origin at the bottom-left and y up, as the input model uses.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    [SerializeField] private float _fieldOfView = 60f;
    [SerializeField] private float _nearClip = 0.3f;
    [SerializeField] private float _farClip = 1000f;
    [SerializeField] private Color _backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>
    /// The camera the scene is seen through: the first enabled camera (in the order they were
    /// enabled) on an object tagged "MainCamera", or else the first enabled camera; null when none.
    /// </summary>
    public static Camera? Main
    {
        get
        {
            if (!World.HasCurrent) return null;
            var list = CameraRegistry.For(World.Current).Cameras;
            for (int i = 0; i < list.Count; i++)
                if (list[i].GameObject.CompareTag(MainCameraTag)) return list[i];
            return list.Count > 0 ? list[0] : null;
        }
    }

    /// <summary>Enabled cameras on active objects, in the order they were enabled.</summary>
    public static ListView<Camera> AllCameras
        => World.HasCurrent ? new ListView<Camera>(CameraRegistry.For(World.Current).Cameras) : default;

    /// <summary>Vertical field of view in degrees, kept within 1..179.</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = float.IsNaN(value) ? 60f : Math.Clamp(value, 1f, 179f);
    }

    /// <summary>Distance of the near clipping plane; positive.</summary>
    public float NearClipPlane
    {
        get => _nearClip;
        set => _nearClip = float.IsNaN(value) || value <= 0f ? 0.01f : value;
    }

    /// <summary>Distance of the far clipping plane; beyond the near one.</summary>
    public float FarClipPlane
    {
        get => _farClip;
        set => _farClip = float.IsNaN(value) ? 1000f : value;
    }

    /// <summary>The colour the window is cleared to behind the scene.</summary>
    public Color BackgroundColor
    {
        get => _backgroundColor;
        set => _backgroundColor = value;
    }

    public int PixelWidth => Math.Max(1, World.Current.ScreenWidth);
    public int PixelHeight => Math.Max(1, World.Current.ScreenHeight);

    /// <summary>Width over height of the screen.</summary>
    public float Aspect => PixelWidth / (float)PixelHeight;

    /// <summary>World → view (row-vector): the inverse of the camera's position and rotation; scale is ignored.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            var rotation = Matrix4x4.CreateFromQuaternion(t.Rotation);
            // The inverse of a rotation is its transpose; undo the translation first.
            return Matrix4x4.CreateTranslation(-t.Position) * Matrix4x4.Transpose(rotation);
        }
    }

    /// <summary>View → OpenGL clip space (row-vector), w = view z; see the type's notes.</summary>
    public Matrix4x4 ProjectionMatrix => Perspective(_fieldOfView, Aspect, _nearClip, EffectiveFar);

    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix;

    private float EffectiveFar => _farClip > _nearClip ? _farClip : _nearClip + 0.01f;

    /// <summary>A perspective projection in this engine's convention (view +z ahead, OpenGL depth −1..1).</summary>
    public static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fieldOfViewDegrees * EulerMath.Deg2Rad * 0.5f);
        float range = far - near;
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / range, 1f,
            0f, 0f, -2f * far * near / range, 0f);
    }

    /// <summary>
    /// Screen pixels of a world point: x and y from the bottom-left, z the distance in front of the
    /// camera along its forward axis. A point behind the camera has a negative z (its x and y are
    /// then mirrored through the centre and do not mean a place on the screen).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, ViewMatrix);
        float depth = view.Z;
        if (MathF.Abs(depth) < 1e-7f) depth = depth < 0f ? -1e-7f : 1e-7f;
        float f = 1f / MathF.Tan(_fieldOfView * EulerMath.Deg2Rad * 0.5f);
        float ndcX = view.X * f / (Aspect * depth);
        float ndcY = view.Y * f / depth;
        return new Vector3((ndcX + 1f) * 0.5f * PixelWidth, (ndcY + 1f) * 0.5f * PixelHeight, view.Z);
    }

    /// <summary>
    /// The world point at screen pixel (x, y) and distance z in front of the camera; the inverse of
    /// <see cref="WorldToScreenPoint"/>.
    /// </summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var dir = ViewDirection(new Vector2(screen.X, screen.Y));
        return ViewToWorld(dir * screen.Z);
    }

    /// <summary>The ray from the near plane through screen pixel (x, y), in world space.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var dir = ViewDirection(screen);
        var origin = ViewToWorld(dir * _nearClip);
        return new Ray(origin, Vector3.Transform(dir, Transform.Rotation));
    }

    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    /// <summary>The view-space direction through a screen point, scaled to z = 1.</summary>
    private Vector3 ViewDirection(Vector2 screen)
    {
        float ndcX = screen.X / PixelWidth * 2f - 1f;
        float ndcY = screen.Y / PixelHeight * 2f - 1f;
        float tan = MathF.Tan(_fieldOfView * EulerMath.Deg2Rad * 0.5f);
        return new Vector3(ndcX * tan * Aspect, ndcY * tan, 1f);
    }

    private Vector3 ViewToWorld(Vector3 view) => Transform.Position + Vector3.Transform(view, Transform.Rotation);

    protected internal override void OnEnable() => CameraRegistry.For(World.Current).Add(this);

    protected internal override void OnDisable()
    {
        if (World.HasCurrent) CameraRegistry.For(World.Current).Remove(this);
    }
}

/// <summary>The enabled cameras of one run; a world system only so that it lives and dies with the run.</summary>
internal sealed class CameraRegistry : IWorldSystem
{
    public readonly List<Camera> Cameras = new();

    public static CameraRegistry For(World world) => world.GetOrAddSystem(static _ => new CameraRegistry(), FramePhase.Events);

    public void Add(Camera c)
    {
        if (!Cameras.Contains(c)) Cameras.Add(c);
    }

    public void Remove(Camera c) => Cameras.Remove(c);

    public void FixedStep() { }

    public void Frame() { }
}
