using Engine.Desktop;

namespace Desktop.Tests;

/// <summary>
/// Starting the window on a display that cannot give what the renderer needs ends in one line and
/// exit code 2, never a native crash; and a window test whose program dies ends at once with the
/// program's exit code instead of waiting for a window that never comes.
/// </summary>
public class WindowStartTests
{
    [WindowFact]
    public void A_display_whose_opengl_cannot_make_a_3_3_context_current_is_refused_in_one_line()
    {
        // Mesa told to offer no more than OpenGL 3.0: the 3.3 core context the renderer needs cannot be made.
        var run = WindowRun.Start(["--showcase", "--quit-after", "1"], useXvfb: true, env: e => e["MESA_GL_VERSION_OVERRIDE"] = "3.0");
        Assert.Equal(DesktopHost.ExitNoDisplay, run.ExitCode);
        var line = Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("no usable OpenGL 3.3 context", line);
        Assert.Contains("--headless", line);
    }

    [DrivenWindowFact]
    public void A_driven_window_test_whose_program_dies_ends_at_once_with_its_exit_code()
    {
        var run = WindowRun.StartDriven(["--showcase", "--windowed", "0x0"], "echo the driver ran");
        Assert.Equal(64, run.ExitCode);
        Assert.DoesNotContain("the driver ran", run.Output);
    }

    [WindowFact]
    public void A_screenshot_asked_for_and_never_taken_is_an_error_not_a_success()
    {
        string shot = Path.Combine(Engine.HeadlessHost.NewTempFolder(), "never.png");
        // The program quits after five frames, long before the screenshot's time.
        var run = WindowRun.Start(["--showcase", "--screenshot", shot, "--quit-after", "600", "--quit-after-frames", "5"]);
        Assert.Equal(DesktopHost.ExitError, run.ExitCode);
        Assert.Contains("No screenshot was saved", run.Errors);
        Assert.False(File.Exists(shot));
    }
}
