/*
 * Checks WavWriter and WavData against real files, each test in a new temporary folder. Writing is
 * all or nothing: samples appear under the requested name once the writer is disposed, while
 * Discard or a refused link leaves what was there untouched. Counting the folder's entries
 * afterwards shows that no partial file stays behind.
 */
namespace Engine.Tests.Sound;

public class WavTests
{
    [Fact]
    public void Written_samples_read_back_at_sixteen_bits()
    {
        var dir = HeadlessHost.NewTempFolder();
        var path = Path.Combine(dir, "out", "a.wav");
        // 3002 samples: a sine peaking at 0.8, then 2 and -2, which lie outside full scale.
        var samples = Enumerable.Range(0, 3000).Select(i => MathF.Sin(i * 0.01f) * 0.8f).Append(2f).Append(-2f).ToArray();
        using (var w = new WavWriter(path, 22050))
        {
            w.Write(samples.AsSpan(0, 1000));
            Assert.False(File.Exists(path), "nothing under the name before the file is complete");
            w.Write(samples.AsSpan(1000));
        }
        var back = WavData.Read(path);
        Assert.Equal(22050, back.SampleRate);
        Assert.Equal(samples.Length, back.Samples.Length);
        // One 16-bit step is 1/32767, about 0.00003, so the tolerance allows roughly three steps
        // of rounding.
        for (int i = 0; i < 3000; i++) Assert.Equal(samples[i], back.Samples[i] / 32767f, 0.0001f);
        // Beyond full scale is clamped, not wrapped.
        Assert.Equal(short.MaxValue, back.Samples[^2]);
        // The lower limit is -32767, not short.MinValue, since both signs scale by 32767.
        Assert.Equal(-short.MaxValue, back.Samples[^1]);
        Assert.Equal(new[] { path }, Directory.GetFiles(Path.Combine(dir, "out")));
    }

    [Fact]
    public void A_link_at_the_name_is_refused_neither_written_through_nor_replaced()
    {
        var dir = HeadlessHost.NewTempFolder();
        var victim = Path.Combine(dir, "victim.txt");
        File.WriteAllText(victim, "keep me");
        var link = Path.Combine(dir, "out.wav");
        File.CreateSymbolicLink(link, victim);
        var e = Assert.Throws<OutputFileException>(() => new WavWriter(link, 8000));
        Assert.Contains("link", e.Reason);
        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.Equal(victim, new FileInfo(link).LinkTarget);
        // Just the victim and the link: the refused writer left no file of its own.
        Assert.Equal(2, Directory.GetFileSystemEntries(dir).Length);
    }

    [Fact]
    public void A_discarded_file_leaves_the_old_one_as_it_was()
    {
        var dir = HeadlessHost.NewTempFolder();
        var path = Path.Combine(dir, "a.wav");
        File.WriteAllText(path, "old");
        var w = new WavWriter(path, 8000);
        w.Write(new float[10]);
        // Called in place of Dispose, which would put the new samples under the name.
        w.Discard();
        Assert.Equal("old", File.ReadAllText(path));
        Assert.Single(Directory.GetFiles(dir));
    }

    [Theory]
    [InlineData("")]
    [InlineData("RIFF\0\0\0\0WAVE")]
    [InlineData("not a sound file at all")]
    public void Anything_but_pcm_wav_is_refused_with_a_clear_error(string text)
    {
        var path = Path.Combine(HeadlessHost.NewTempFolder(), "x.wav");
        File.WriteAllText(path, text);
        Assert.Throws<InvalidDataException>(() => WavData.Read(path));
    }
}
