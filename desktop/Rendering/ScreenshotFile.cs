using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// --screenshot: the frame drawn so far, encoded as PNG in memory and written as an
/// <see cref="OutputFile"/> (never through a link, never over a device, never half a file).
/// </summary>
internal static unsafe class ScreenshotFile
{
    /// <summary>Saves what has been drawn this frame; false, with the reason on the log, when the file is not made.</summary>
    public static bool Save(string path)
    {
        // Batched 2D drawing must reach the frame before it is read back.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        byte* png = null;
        try
        {
            int size = 0;
            sbyte* type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'p', (sbyte)'n', (sbyte)'g', 0 };
            png = Raylib.ExportImageToMemory(image, type, &size);
            if (png is null || size <= 0)
            {
                Log.Error($"Could not save the screenshot to '{path}': the frame could not be encoded as PNG.");
                return false;
            }
            OutputFile.Write(path, new ReadOnlySpan<byte>(png, size));
            Log.Info($"Screenshot saved to '{Path.GetFullPath(path)}'.");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error(e is OutputFileException ? $"Could not save the screenshot: {e.Message}" : $"Could not save the screenshot to '{path}': {e.Message}");
            return false;
        }
        finally
        {
            if (png is not null) Raylib.MemFree(png);
            Raylib.UnloadImage(image);
        }
    }
}
