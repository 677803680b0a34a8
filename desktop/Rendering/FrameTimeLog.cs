using System.Globalization;

namespace Engine.Desktop;

/// <summary>
/// Every shown frame's duration for <c>--frame-times FILE</c>: kept in memory while the window
/// runs (no disk work inside a frame) and written, one millisecond figure a line, when it closes.
/// </summary>
public sealed class FrameTimeLog
{
    private float[] _times = new float[4096];

    public FrameTimeLog(string path) => Path = path;

    public string Path { get; }

    public int Count { get; private set; }

    public ReadOnlySpan<float> Times => _times.AsSpan(0, Count);

    public void Add(float milliseconds)
    {
        if (Count == _times.Length) Array.Resize(ref _times, _times.Length * 2);
        _times[Count++] = milliseconds;
    }

    /// <summary>The file's text: one millisecond figure a line.</summary>
    public string Text()
    {
        var sb = new System.Text.StringBuilder(Count * 8);
        foreach (float ms in Times) sb.Append(ms.ToString("0.###", CultureInfo.InvariantCulture)).Append('\n');
        return sb.ToString();
    }

    /// <summary>Writes the file as an <see cref="OutputFile"/>; false (with the reason on the log) when it is not made.</summary>
    public bool Write()
    {
        try
        {
            OutputFile.Write(Path, System.Text.Encoding.UTF8.GetBytes(Text()));
            Log.Info($"{Count} frame times written to '{System.IO.Path.GetFullPath(Path)}'.");
            return true;
        }
        catch (OutputFileException e)
        {
            Log.Error($"Could not write the frame times: {e.Message}");
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Could not write the frame times to '{Path}': {e.Message}");
            return false;
        }
    }
}
