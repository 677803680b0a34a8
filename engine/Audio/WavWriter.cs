using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// Writes 16-bit PCM mono WAV as an <see cref="OutputFile"/>: the samples go to a temporary file
/// beside the target, which takes the name only when the writer is disposed with the sizes filled
/// in. A run that dies half-way leaves no half a file under the name; a name that holds a link, a
/// folder or a device is refused at once, never written through nor replaced; a write the disk
/// refuses (a full disk) ends the file there, removes it and is reported by <see cref="Failure"/>.
/// </summary>
public sealed class WavWriter : IDisposable
{
    private const int HeaderBytes = 44;

    private readonly PendingOutput _output;
    private readonly byte[] _buffer = new byte[8192];
    private bool _done;

    /// <exception cref="OutputFileException">The file cannot be made at <paramref name="path"/>.</exception>
    public WavWriter(string path, int sampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The sample rate must be positive.");
        SampleRate = sampleRate;
        _output = OutputFile.Create(path);
        Path = _output.Path;
        try { _output.Write(new byte[HeaderBytes]); }
        catch
        {
            _output.Dispose();
            throw;
        }
    }

    public string Path { get; }

    public int SampleRate { get; }

    public long SamplesWritten { get; private set; }

    /// <summary>Why the file was not made, once a write has failed; null while all is well.</summary>
    public string? Failure { get; private set; }

    /// <summary>True once the file has its name.</summary>
    public bool Written => _output.Committed;

    /// <summary>Appends samples in -1..1 (anything beyond is clamped). After a failed write the rest is dropped.</summary>
    public void Write(ReadOnlySpan<float> samples)
    {
        if (_done) return;
        while (samples.Length > 0)
        {
            int n = Math.Min(samples.Length, _buffer.Length / 2);
            for (int i = 0; i < n; i++)
            {
                float s = Math.Clamp(samples[i], -1f, 1f);
                BinaryPrimitives.WriteInt16LittleEndian(_buffer.AsSpan(i * 2), (short)MathF.Round(s * short.MaxValue));
            }
            try { _output.Write(_buffer.AsSpan(0, n * 2)); }
            catch (OutputFileException e)
            {
                Fail(e.Reason);
                return;
            }
            SamplesWritten += n;
            samples = samples[n..];
        }
    }

    // The disk is full (or gone): what is there frees its space at once and the target keeps what it held.
    private void Fail(string reason)
    {
        Failure = reason;
        _done = true;
        _output.Dispose();
    }

    /// <summary>Fills in the header and puts the file in place; throws <see cref="OutputFileException"/> when it is not made.</summary>
    public void Dispose()
    {
        if (_done)
        {
            if (Failure is not null && !_output.Committed) throw new OutputFileException(Path, Failure);
            return;
        }
        _done = true;
        try
        {
            long data = SamplesWritten * 2;
            _output.WriteAt(0, Header(SampleRate, (uint)Math.Min(data, uint.MaxValue - HeaderBytes)));
            _output.Commit();
        }
        catch (OutputFileException e)
        {
            Failure = e.Reason;
            _output.Dispose();
            throw;
        }
    }

    /// <summary>Abandons the file: the temporary goes, the target is left as it was.</summary>
    public void Discard()
    {
        if (_done) return;
        _done = true;
        _output.Dispose();
    }

    private static byte[] Header(int rate, uint dataBytes)
    {
        var h = new byte[HeaderBytes];
        var s = h.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteUInt32LittleEndian(s[24..], (uint)rate);
        BinaryPrimitives.WriteUInt32LittleEndian(s[28..], (uint)rate * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[40..], dataBytes);
        return h;
    }
}

/// <summary>A WAV file read back: 16-bit PCM, mono or the first channel of several.</summary>
public sealed record WavData(int SampleRate, short[] Samples)
{
    public double Seconds => Samples.Length / (double)SampleRate;

    /// <summary>Reads a 16-bit PCM WAV; anything else is an <see cref="InvalidDataException"/>.</summary>
    public static WavData Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var s = bytes.AsSpan();
        if (s.Length < 12 || !s[..4].SequenceEqual("RIFF"u8) || !s[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"'{path}' is not a WAV file.");
        int at = 12, rate = 0, channels = 0, bits = 0;
        while (at + 8 <= s.Length)
        {
            var id = s.Slice(at, 4);
            int size = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(s[(at + 4)..]), (uint)(s.Length - at - 8));
            var body = s.Slice(at + 8, size);
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                if (BinaryPrimitives.ReadUInt16LittleEndian(body) != 1) throw new InvalidDataException($"'{path}' is not PCM.");
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (bits != 16 || channels < 1 || rate <= 0) throw new InvalidDataException($"'{path}' is not 16-bit PCM.");
                int frames = size / (2 * channels);
                var samples = new short[frames];
                for (int i = 0; i < frames; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(i * 2 * channels)..]);
                return new WavData(rate, samples);
            }
            at += 8 + size + (size & 1);
        }
        throw new InvalidDataException($"'{path}' has no sound data.");
    }
}
