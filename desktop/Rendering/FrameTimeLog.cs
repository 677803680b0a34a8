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

    /// <summary>Writes the file; false (with the reason on the log) when it cannot be written.</summary>
    public bool Write()
    {
        try
        {
            var full = System.IO.Path.GetFullPath(Path);
            var dir = System.IO.Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using var writer = new StreamWriter(full, append: false);
            foreach (float ms in Times) writer.WriteLine(ms.ToString("0.###", CultureInfo.InvariantCulture));
            Log.Info($"{Count} frame times written to '{full}'.");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Could not write the frame times to '{Path}': {e.Message}");
            return false;
        }
    }
}
