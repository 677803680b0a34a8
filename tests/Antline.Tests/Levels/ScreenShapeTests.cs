using Antline.Tests.WholeGame;

namespace Antline.Tests.Levels;

/// <summary>
/// The game on portrait and landscape screens: the HUD on the screen, in the corners and off the
/// track on a landscape one, the track shown wider there, the pause menu whole, and the picture
/// never stretched.
/// </summary>
public class ScreenShapeTests
{
    public static TheoryData<int, int> Screens => new() { { 540, 960 }, { 1080, 1920 }, { 1280, 720 }, { 1920, 1080 } };

    private static Rect RectOf(GameObject root, string name)
        => root.GetComponentsInChildren<RectTransform>(includeInactive: true).First(r => r.Name == name).ScreenRect;

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_hud_and_the_pause_menu_fit_the_screen_and_on_a_landscape_one_leave_the_track_clear(int width, int height)
    {
        using var run = new PlayerRun();
        run.Host.World.ScreenWidth = width;
        run.Host.World.ScreenHeight = height;
        var hud = run.WaitForLevel();
        run.Press(Key.Space);
        run.Step(30);
        bool landscape = width > height;
        var screen = new Rect(0f, 0f, width, height);
        bool Inside(Rect r) => r.X >= 0f && r.Y >= 0f && r.XMax <= width && r.YMax <= height;

        var root = hud.GameObject;
        var parts = new[] { "Pause Button", "Level Bar Back", "Current Level Badge", "Next Level Badge", "In Level Label", "Gold Total" }
            .Select(n => (Name: n, Rect: RectOf(root, n))).ToList();
        foreach (var (name, r) in parts) Assert.True(Inside(r), $"{name} {r} leaves the {width}x{height} screen");

        var camera = Camera.Main!;
        Assert.Equal(width / (float)height, camera.Aspect, 4);
        // Not stretched: a short step right and a short step up at the leader cover the same pixels.
        var at = run.Leader.Transform.Position;
        var view = camera.Transform;
        var centre = camera.WorldToScreenPoint(at);
        float across = Vector2.Distance(Flat(camera.WorldToScreenPoint(at + view.Right * 0.2f)), Flat(centre));
        float up = Vector2.Distance(Flat(camera.WorldToScreenPoint(at + view.Up * 0.2f)), Flat(centre));
        Assert.InRange(across / up, 0.99f, 1.01f);

        if (landscape)
        {
            // Wider: a narrower view than the level's own, so the track fills more of the width.
            Assert.True(camera.FieldOfView < 55f, $"field of view {camera.FieldOfView}");
            // The HUD keeps to the corners: the track's middle, from the crowd to far ahead, stays clear.
            for (float z = 0f; z <= 30f; z += 1f)
            {
                var p = camera.WorldToScreenPoint(new Vector3(0f, 0f, at.Z + z));
                if (p.Z <= 0f || !screen.Contains(Flat(p))) continue;
                foreach (var (name, r) in parts)
                    Assert.False(r.Contains(Flat(p)), $"{name} {r} covers the track's middle at {Flat(p)}");
            }
            Assert.False(RectOf(root, "Level Bar Back").Overlaps(RectOf(root, "Pause Button")));
        }
        else
        {
            // The portrait look as designed: the level bar across the top's middle.
            Assert.Equal(60f, camera.FieldOfView);
            Assert.Equal(width / 2f, RectOf(root, "Level Bar Back").Center.X, 1);
        }

        run.Press(Key.Escape);
        var menu = PauseMenu.Instance!.menu;
        foreach (var name in new[] { "Pause Card", "Resume", "Restart", "Quit", "Mute", "Music Up", "Effects Down" })
            Assert.True(Inside(RectOf(menu, name)), $"{name} {RectOf(menu, name)} leaves the {width}x{height} screen");
    }

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Y);
}
