/*
 * Checks how a camera maps between world and screen, and how the main camera is picked.
 * StartCamera builds a host with one tagged camera, whose position, angles and field of view are
 * the inputs of the projection tests. These compare WorldToScreenPoint with hand-worked pixels,
 * with the product of the two matrices, and with its own inverse. The last test builds two cameras
 * of its own and switches them on and off.
 */
namespace Engine.Tests.UI;

public class CameraTests
{
    private static HeadlessHost StartCamera(out Camera camera, Vector3 position, Vector3 euler, float fov = 90f)
    {
        // A lambda cannot capture an out parameter, so the camera is held in a local and handed
        // over once the scene is built.
        Camera cam = null!;
        var host = HeadlessHost.StartWith(_ =>
        {
            var go = new GameObject("camera") { Tag = Camera.MainCameraTag };
            go.Transform.Position = position;
            go.Transform.EulerAngles = euler;
            cam = go.AddComponent<Camera>();
            cam.FieldOfView = fov;
        });
        camera = cam;
        return host;
    }

    // 540 × 960, 90° vertical field of view: at distance d the screen spans ±d·aspect across and ±d up.
    [Theory]
    [InlineData(0, 0, 0, /* camera yaw */ 0, 0, 0, 10, 270, 480, 10)]          // straight ahead: the centre
    [InlineData(0, 0, 0, 0, 5.625f, 0, 10, 540, 480, 10)]                        // +x: the right edge
    [InlineData(0, 0, 0, 0, -2.8125f, 0, 10, 135, 480, 10)]                      // −x: left of centre
    [InlineData(0, 0, 0, 0, 0, 10, 10, 270, 960, 10)]                            // +y: the top edge
    [InlineData(0, 0, 0, 180, 2.8125f, 0, -10, 135, 480, 10)]                    // looking back along −z, +x is on the left
    [InlineData(0, 5, -10, 0, 0, 5, 0, 270, 480, 10)]                            // a camera behind and above, level
    [InlineData(3, 0, 0, 90, 13, 0, 0, 270, 480, 10)]                            // turned to look along +x
    public void WorldToScreenPoint_maps_known_points(
        float cx, float cy, float cz, float yaw, float px, float py, float pz, float sx, float sy, float sz)
    {
        // With aspect 540 / 960 = 0.5625, a depth of 10 shows 5.625 units to either side. So x =
        // -2.8125 lies half way to the left edge: 270 - 135 = 135. The expected Z is the distance
        // along the view direction, which is why it stays 10 for points off to the side.
        using var host = StartCamera(out var camera, new Vector3(cx, cy, cz), new Vector3(0, yaw, 0));
        var s = camera.WorldToScreenPoint(new Vector3(px, py, pz));
        Assert.Equal(sx, s.X, 2);
        Assert.Equal(sy, s.Y, 2);
        Assert.Equal(sz, s.Z, 3);
    }

    [Fact]
    public void The_matrices_give_the_same_screen_points_and_depth_runs_from_minus_one_to_one()
    {
        using var host = StartCamera(out var camera, new Vector3(1, 6, -8), new Vector3(25, 10, 0), fov: 60f);
        camera.NearClipPlane = 0.5f;
        camera.FarClipPlane = 200f;
        // View comes first because Vector4.Transform treats the point as a row vector. The clip
        // planes have to be set before this line, as the product is taken once and Depth reuses
        // it.
        var vp = camera.ViewMatrix * camera.ProjectionMatrix;
        foreach (var p in new[] { new Vector3(0, 0, 0), new Vector3(2, 0.5f, 10), new Vector3(-3, 1, 30) })
        {
            var clip = Vector4.Transform(new Vector4(p, 1f), vp);
            var ndc = new Vector2(clip.X, clip.Y) / clip.W;
            var s = camera.WorldToScreenPoint(p);
            // Normalised coordinates run from -1 to 1, so adding 1 and halving gives the share of
            // the screen: 0 becomes 0.5, or pixel 270 across.
            Assert.Equal((ndc.X + 1f) * 0.5f * 540f, s.X, 2);
            Assert.Equal((ndc.Y + 1f) * 0.5f * 960f, s.Y, 2);
            // The perspective projection leaves the view depth in W, the same number the screen
            // point carries as Z.
            Assert.Equal(clip.W, s.Z, 3);
        }

        var forward = camera.Transform.Forward;
        Assert.Equal(-1f, Depth(camera.Transform.Position + forward * 0.5f), 3);
        Assert.Equal(1f, Depth(camera.Transform.Position + forward * 200f), 3);

        float Depth(Vector3 p)
        {
            var c = Vector4.Transform(new Vector4(p, 1f), vp);
            return c.Z / c.W;
        }
    }

    [Fact]
    public void Screen_points_go_back_to_the_world_on_rays_and_at_a_depth()
    {
        using var host = StartCamera(out var camera, new Vector3(0, 6, -8), new Vector3(30, 0, 0), fov: 60f);
        var world = new Vector3(1.5f, 0f, 4f);
        var screen = camera.WorldToScreenPoint(world);
        var back = camera.ScreenToWorldPoint(screen);
        // The round trip works because the screen point keeps its depth in Z; X and Y alone would
        // only give a ray.
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{back}");

        var ray = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var toPoint = Vector3.Normalize(world - ray.Origin);
        Assert.True(Vector3.Dot(toPoint, ray.Direction) > 0.99999f);
        // A ray starting at the camera's own position would have depth 0 and fail here.
        Assert.True(camera.WorldToScreenPoint(ray.Origin).Z > 0.29f); // starts on the near plane
    }

    [Fact]
    public void Main_is_the_first_enabled_camera_tagged_MainCamera_or_else_the_first_enabled_one()
    {
        Camera plain = null!, tagged = null!;
        using var host = HeadlessHost.StartWith(_ =>
        {
            plain = new GameObject("plain").AddComponent<Camera>();
            var go = new GameObject("main") { Tag = Camera.MainCameraTag };
            tagged = go.AddComponent<Camera>();
        });
        // The untagged camera was created first, so the tag has to outrank creation order.
        Assert.Same(tagged, Camera.Main);
        tagged.Enabled = false;
        Assert.Same(plain, Camera.Main);
        // The camera component stays enabled here; its inactive object alone rules it out.
        plain.GameObject.SetActive(false);
        Assert.Null(Camera.Main);
        tagged.Enabled = true;
        Assert.Same(tagged, Camera.Main);
    }
}
