/*
 * Checks the camera mapping from world to window pixels, and the winding test that tells
 * SceneRenderer which faces are front.
 */
using Engine.Desktop;

namespace Desktop.Tests;

public class ViewSetupTests
{
    [Fact]
    public void Right_is_right_up_is_up_and_behind_is_hidden()
    {
        // The camera looks along +Z, so the origin lands in the middle of a 540x960 window, at
        // (270, 480).
        var view = ViewSetup.LookAt(new Vector3(0, 0, -10), Vector3.Zero, 60f, 540f / 960f);
        Assert.True(view.WorldToWindow(Vector3.Zero, 540, 960, out var centre));
        Assert.Equal(270f, centre.X, 2);
        Assert.Equal(480f, centre.Y, 2);
        Assert.True(view.WorldToWindow(new Vector3(1, 0, 0), 540, 960, out var right));
        Assert.True(right.X > centre.X);
        Assert.True(view.WorldToWindow(new Vector3(0, 1, 0), 540, 960, out var up));
        Assert.True(up.Y < centre.Y, "window rows grow downwards, so up is a smaller row");
        // Z -20 lies behind the camera at Z -10.
        Assert.False(view.WorldToWindow(new Vector3(0, 0, -20), 540, 960, out _));
        Assert.Equal(new Vector3(0, 0, -10), view.Position);
    }

    [Fact]
    public void A_mirrored_view_swaps_which_faces_count_as_front()
    {
        var view = ViewSetup.LookAt(new Vector3(3, 5, -8), new Vector3(0, 0, 4), 50f, 0.5625f);
        Assert.True(SceneRenderer.FrontFacesClockwise(view.ViewProjection));
        // With row vectors the left factor applies first: X is flipped in the world before the
        // view, which reverses each triangle's winding.
        var mirrored = Matrix4x4.CreateScale(-1, 1, 1) * view.ViewProjection;
        Assert.False(SceneRenderer.FrontFacesClockwise(mirrored));
    }
}
