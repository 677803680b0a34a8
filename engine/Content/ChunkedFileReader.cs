/*
 * Open checks and measures a file, then ReadChunk fills a buffer of exactly that length over
 * several calls until it returns true, and TakeBytes hands the buffer over. The length measured at
 * opening must hold: a file that ends sooner or has a byte beyond it fails with ReadFailed. The
 * stream closes on completion or a reported read failure, after which ReadChunk throws
 * ObjectDisposedException; a caller that stops early must call Dispose.
 */
namespace Engine.Content;

/// <summary>Reads one content file a chunk per call, within the loader's size cap.</summary>
internal sealed class ChunkedFileReader : IDisposable
{
    private readonly string _key;
    private readonly int _chunk;
    private FileStream? _stream;
    private byte[] _buffer;
    /// <summary>
    /// Bytes read so far and the next write offset; an int is enough because Open caps the length
    /// at an int.
    /// </summary>
    private int _read;
    private readonly long _length;

    private ChunkedFileReader(string key, FileStream stream, long length, int chunk)
    {
        _key = key;
        _stream = stream;
        _length = length;
        _chunk = chunk;
        _buffer = new byte[length];
    }

    /// <summary>
    /// An empty file counts as complete, which avoids dividing zero by zero.
    /// </summary>
    public float Fraction => _length == 0 ? 1f : (float)_read / _length;

    /// <summary>Opens <paramref name="path"/> for the key; refuses folders, pipes, devices, missing files and files over <paramref name="maxBytes"/>.</summary>
    public static ChunkedFileReader Open(string key, string path, int maxBytes, int chunk)
    {
        if (Directory.Exists(path))
            throw new ContentLoadException(key, ContentErrorKind.NotFound, $"Content {ContentKey.Quote(key)} is a folder, not a file ('{Path.GetFileName(path)}').");
        FileStream stream;
        // The missing-file exceptions derive from IOException, so their catch must stay ahead of
        // the broader one.
        try { stream = RegularFile.OpenRead(key, path); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new ContentLoadException(key, ContentErrorKind.NotFound, $"No content under key {ContentKey.Quote(key)}: the file '{Path.GetFileName(path)}' is not there.", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentLoadException(key, ContentErrorKind.ReadFailed, $"Content {ContentKey.Quote(key)} could not be opened: {e.Message}", e);
        }
        long length;
        try { length = stream.Length; }
        catch (Exception e) when (e is IOException or NotSupportedException)
        {
            stream.Dispose();
            throw new ContentLoadException(key, ContentErrorKind.ReadFailed, $"Content {ContentKey.Quote(key)} is not a regular file: {e.Message}", e);
        }
        // Tested before the constructor allocates the buffer; a file of exactly maxBytes is
        // accepted.
        if (length > maxBytes)
        {
            stream.Dispose();
            throw TooLarge(key, length, maxBytes);
        }
        // A chunk of zero would read nothing and never finish, so it is at least 1.
        return new ChunkedFileReader(key, stream, length, Math.Max(1, chunk));
    }

    private static ContentLoadException TooLarge(string key, long length, int maxBytes) =>
        new(key, ContentErrorKind.TooLarge, $"Content {ContentKey.Quote(key)} is {length} bytes; the limit is {maxBytes} bytes.");

    /// <summary>Reads the next chunk; true once the whole file is in.</summary>
    public bool ReadChunk()
    {
        var stream = _stream ?? throw new ObjectDisposedException(nameof(ChunkedFileReader));
        try
        {
            // With 10 bytes and a chunk of 4, the calls read 4, 4 and 2, and the third returns
            // true; an empty file finishes on the first.
            int want = (int)Math.Min(_chunk, _length - _read);
            while (want > 0)
            {
                // Read may return fewer bytes than asked, hence the loop; zero means the end of
                // the file.
                int n = stream.Read(_buffer, _read, want);
                if (n == 0)
                    throw new ContentLoadException(_key, ContentErrorKind.ReadFailed, $"Content {ContentKey.Quote(_key)} got shorter while it was read.");
                _read += n;
                want -= n;
            }
            if (_read < _length) return false;
            // A file that grew since it was measured is being written: refuse it rather than read past the cap.
            if (stream.ReadByte() >= 0)
                throw new ContentLoadException(_key, ContentErrorKind.ReadFailed, $"Content {ContentKey.Quote(_key)} grew while it was read.");
            Dispose();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Dispose();
            throw new ContentLoadException(_key, ContentErrorKind.ReadFailed, $"Content {ContentKey.Quote(_key)} could not be read: {e.Message}", e);
        }
        catch (ContentLoadException)
        {
            Dispose();
            throw;
        }
    }

    /// <summary>
    /// Passes the array on without copying, so a second call gets an empty one. Before ReadChunk
    /// returns true, the unread tail is still zeros.
    /// </summary>
    public byte[] TakeBytes()
    {
        var b = _buffer;
        _buffer = Array.Empty<byte>();
        return b;
    }

    /// <summary>
    /// Leaves the buffer alone, since ReadChunk disposes before the bytes are taken.
    /// </summary>
    public void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
    }
}
