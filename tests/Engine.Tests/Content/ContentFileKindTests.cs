/*
 * Checks that a key whose path holds a link loop or a named pipe gives a failed load with a clear
 * error, not a hang or an escaped exception. Each test plants the entry in the fixture's folder
 * before the host starts, asks ContentLoader for the key, steps the host once and reads the error
 * from the operation.
 */
using System.Runtime.InteropServices;

namespace Engine.Tests.Content;

public class ContentFileKindTests
{
    [Fact]
    public void A_link_loop_under_a_key_is_a_failed_load_naming_the_key()
    {
        using var fx = new ContentFixture();
        // Each link names the other, so following either one never reaches a file.
        File.CreateSymbolicLink(Path.Combine(fx.Folder, "loop.json"), Path.Combine(fx.Folder, "round.json"));
        File.CreateSymbolicLink(Path.Combine(fx.Folder, "round.json"), Path.Combine(fx.Folder, "loop.json"));
        using var host = fx.Start();

        var op = ContentLoader.LoadAssetAsync<Record>("loop");
        host.Step();

        Assert.True(op.IsDone);
        Assert.False(op.Succeeded);
        Assert.Equal("loop", op.Error!.Key);
        Assert.Contains("'loop'", op.Error.Message);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    [Fact]
    public void A_named_pipe_under_a_key_is_refused_without_being_opened()
    {
        if (OperatingSystem.IsWindows()) return;
        using var fx = new ContentFixture();
        var pipe = Path.Combine(fx.Folder, "x.json");
        Assert.Equal(0, mkfifo(pipe, 0x1B6));
        using var host = fx.Start();

        // A writer that gets through only if someone opens the pipe for reading: the loader must not.
        bool connected = false;
        // Opening a pipe for writing blocks until a reader opens it, hence a thread of its own; as
        // a background thread it cannot keep the process alive if an assert fails first.
        var writer = new Thread(() =>
        {
            try
            {
                using var w = new FileStream(pipe, FileMode.Open, FileAccess.Write);
                Volatile.Write(ref connected, true);
                w.Write("{}"u8);
            }
            catch (IOException) { }
        });
        writer.IsBackground = true;
        writer.Start();

        var op = ContentLoader.LoadAssetAsync<Record>("x");
        host.Step();
        var scene = ContentLoader.LoadSceneAsync("x");
        host.Step();

        Assert.False(Volatile.Read(ref connected));
        Assert.False(op.Succeeded);
        Assert.Equal("x", op.Error!.Key);
        Assert.Contains("not a regular file", op.Error.Message);

        // Let the waiting writer go.
        using (new FileStream(pipe, FileMode.Open, FileAccess.Read)) { }
        // Join can return only because the read end was opened just above. That reader may close
        // before the write happens, and the broken pipe is then the IOException the thread
        // swallows.
        writer.Join();
        _ = scene;
    }
}
