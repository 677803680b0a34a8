/*
 * Feeds PreferenceStore files that are malformed, too large or out of range, and checks what it
 * falls back to. The store tests put a main file and perhaps a ".bak" on a CrashFileSystem, build
 * a store over them, then compare the value it serves, the files left behind and the errors
 * logged. Log is static, so these tests call Log.BeginRun first, and Log.Errors then holds only
 * what their own store reported. The size test works one level lower: it reads a GrowingStream
 * through OneFile, with no store involved.
 */
using System.Text;

namespace Engine.Tests.Durability;

/// <summary>Stored preferences are outside input: read strictly and within bounds, and anything refused takes the recovery path.</summary>
public class PreferenceReadingTests
{
    private const string Folder = "/strict-disk/data";
    private static readonly string PrefsPath = Path.Combine(Folder, PreferenceStore.FileName);
    private const string Backup = """{ "Gold": 40 }""";

    /// <summary>
    /// The outer object counts as one level and the arrays supply the rest: Nested(3) gives
    /// {"Gold": 1, "x": [[]]}. The brackets balance, so depth is the reason for refusal and not
    /// broken syntax.
    /// </summary>
    private static string Nested(int depth) => "{\"Gold\": 1, \"x\": " + new string('[', depth - 1) + new string(']', depth - 1) + "}";

    public static IEnumerable<object[]> RefusedFiles()
    {
        // Several cases are one step away from a good file, so that a single rule decides.
        // 2147483648 is int.MaxValue plus one, and the oversized file is well-formed JSON padded
        // with spaces to MaxFileBytes + 12 bytes. The bytes 0xFF and 0xFE cannot occur in UTF-8,
        // which is why that key is put together from raw bytes.
        var cases = new (string What, byte[] Bytes)[]
        {
            ("a key twice", Utf8("""{ "Gold": 5, "Gold": 500 }""")),
            ("deep nesting", Utf8(Nested(10_000))),
            ("a nested value", Utf8("""{ "Gold": { "value": 5 } }""")),
            ("a number past int", Utf8("""{ "Gold": 2147483648 }""")),
            ("an exponent", Utf8("""{ "Gold": 1e400 }""")),
            ("NaN", Utf8("""{ "Gold": NaN }""")),
            ("null", Utf8("""{ "Gold": null }""")),
            ("a comment", Utf8("""{ "Gold": 5 /* more */ }""")),
            ("not UTF-8 in a key", [.. Utf8("{ \""), 0xFF, 0xFE, .. Utf8("\": 5 }")]),
            ("over the size cap", Utf8("{ \"Gold\": 5" + new string(' ', PreferenceStore.MaxFileBytes) + "}")),
            ("zeros", new byte[64]),
        };
        // The 11 cases run twice, with and without a backup, which makes 22 rows.
        foreach (var (what, bytes) in cases)
        {
            yield return [what, bytes, true];
            yield return [what, bytes, false];
        }
    }

    [Theory, MemberData(nameof(RefusedFiles))]
    public void A_refused_file_is_kept_aside_and_the_backup_or_defaults_load(string what, byte[] bytes, bool withBackup)
    {
        Log.BeginRun(null);
        var fs = new CrashFileSystem().WithFolder(Folder).WithFile(PrefsPath, bytes);
        if (withBackup) fs.WithFile(PrefsPath + ".bak", Backup);

        var store = new PreferenceStore(Folder, fs);

        // The default of -1 tells a missing key from a stored number: with no backup, the 5 or 500
        // of a refused file must not come through.
        Assert.Equal(withBackup ? 40 : -1, store.GetInt("Gold", -1));
        // The damaged file is moved, not copied: its exact bytes are under ".bad" and the main
        // name is free, so the save at the end can create it anew.
        Assert.Equal(bytes, fs.Content(PrefsPath + ".bad"));
        Assert.Null(fs.Content(PrefsPath));
        var error = Assert.Single(Log.Errors).Message;
        Assert.Contains(PrefsPath + ".bad", error);
        Assert.Contains(withBackup ? "loaded the backup" : "started from defaults", error);
        Assert.True(store.SetInt("Gold", 3), what);
    }

    /// <summary>
    /// In the first row -5 breaks the rule, so the backup's 40 is served. In the second the
    /// backup's -1 breaks it too, and in the third there is no backup, so both end at GetInt's
    /// default of 0. In the last row 7 is in range and the backup is not consulted.
    /// </summary>
    public static TheoryData<string, string?, int, bool> Ranges => new()
    {
        // main file, backup, Gold afterwards, main kept aside
        { """{ "Gold": -5, "Level": 4 }""", Backup, 40, true },
        { """{ "Gold": -5, "Level": 4 }""", """{ "Gold": -1 }""", 0, true },
        { """{ "Gold": -5 }""", null, 0, true },
        { """{ "Gold": 7 }""", Backup, 7, false },
    };

    [Theory, MemberData(nameof(Ranges))]
    public void A_value_outside_its_declared_range_makes_the_file_damaged(string main, string? backup, int gold, bool keptAside)
    {
        Log.BeginRun(null);
        var fs = new CrashFileSystem().WithFolder(Folder).WithFile(PrefsPath, main);
        if (backup is not null) fs.WithFile(PrefsPath + ".bak", backup);
        var store = new PreferenceStore(Folder, fs);

        // Declared after the load, the way start-up code declares it.
        store.RequireRange("Gold", 0, int.MaxValue);

        // The file parsed well, so only the range declared above can reject it. RequireRange
        // therefore has to check values already loaded and start the same recovery as for an
        // unreadable file.
        Assert.Equal(gold, store.GetInt("Gold"));
        Assert.Equal(keptAside, fs.Content(PrefsPath + ".bad") is not null);
        Assert.Equal(keptAside, Log.Errors.Any());
        if (keptAside) Assert.False(store.HasKey("Level")); // nothing of the damaged file is kept
        // A backup that breaks the rule too is kept aside, where no later save's rotation can replace it.
        bool backupDamaged = keptAside && backup is not null && gold == 0;
        // Zero works as the sign of a bad backup because the good one holds 40. A bad backup moves
        // to ".bak.bad"; otherwise ".bak" stays as it was.
        Assert.Equal(backupDamaged ? null : backup, fs.Text(PrefsPath + ".bak"));
        Assert.Equal(backupDamaged ? backup : null, fs.Text(PrefsPath + ".bak.bad"));
    }

    /// <summary>
    /// A refused SetInt returns false, logs one error and changes neither the value in memory nor
    /// the file. The final save of 0 shows that the lower bound itself is allowed.
    /// </summary>
    [Fact]
    public void A_value_outside_its_range_is_never_stored()
    {
        Log.BeginRun(null);
        var fs = new CrashFileSystem().WithFolder(Folder).WithFile(PrefsPath, """{ "Gold": 7 }""");
        var store = new PreferenceStore(Folder, fs);
        store.RequireRange("Gold", 0, int.MaxValue);

        Assert.False(store.SetInt("Gold", -1)); // an overflowing total, for one
        Assert.Equal(7, store.GetInt("Gold"));
        Assert.Equal("""{ "Gold": 7 }""", fs.Text(PrefsPath));
        Assert.Contains("'Gold' cannot be -1", Assert.Single(Log.Errors).Message);
        Assert.True(store.SetInt("Gold", 0));
    }

    [Fact]
    public void A_damaged_file_that_cannot_be_moved_aside_never_replaces_the_good_backup()
    {
        Log.BeginRun(null);
        var fs = new CrashFileSystem().WithFolder(Folder).WithFile(PrefsPath, "{ broken").WithFile(PrefsPath + ".bak", Backup);
        // Every numbered name taken by something that cannot be moved: the move aside fails.
        for (int n = 1; n <= DataFiles.MaxDamagedCopies; n++) fs.WithFolder(DataFiles.DamagedName(PrefsPath, n));
        var store = new PreferenceStore(Folder, fs);
        Assert.Equal(40, store.GetInt("Gold"));
        Assert.Contains("could not move it aside", Assert.Single(Log.Errors).Message);

        // The first save writes over the damaged file without rotating it; later saves rotate as usual.
        Assert.True(store.SetInt("Gold", 41));
        Assert.Equal(Backup, fs.Text(PrefsPath + ".bak"));
        Assert.True(store.SetInt("Gold", 42));
        Assert.Contains("41", fs.Text(PrefsPath + ".bak"));
        // Wherever the power fails during the two saves, a new store must find 40, 41 or 42. A
        // result of 0 would mean that both the main file and the backup were lost.
        foreach (var crash in fs.Crashes())
            Assert.Contains(new PreferenceStore(Folder, crash.After).GetInt("Gold"), new[] { 40, 41, 42 });
    }

    [Fact]
    public void A_file_that_grows_past_the_cap_while_read_is_refused()
    {
        // The stream claims 2 bytes but holds 10 more than the cap, so a check of Length alone
        // would let it through. The reader has to count what it receives, and one byte past the
        // cap is enough to know.
        var stream = new GrowingStream(PreferenceStore.MaxFileBytes + 10);
        var e = Assert.Throws<InvalidDataException>(() => new OneFile(stream).ReadAllBytes("/f", PreferenceStore.MaxFileBytes));
        Assert.Contains("larger than", e.Message);
        Assert.True(stream.Served <= PreferenceStore.MaxFileBytes + 1, "reading stops at the cap");
    }

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>A file whose length says 2 bytes but that keeps giving bytes (it grows while read).</summary>
    private sealed class GrowingStream(long total) : Stream
    {
        /// <summary>
        /// Counts the bytes handed out. It serves as the position and also shows the test how far
        /// the reader went.
        /// </summary>
        public long Served { get; private set; }
        public override bool CanRead => true;
        public override bool CanSeek => true;
        public override bool CanWrite => false;
        public override long Length => 2;
        public override long Position { get => Served; set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count)
        {
            // Never more than count, so the cast cannot overflow. Once total is reached n is 0,
            // which a reader takes as the end of the stream.
            int n = (int)Math.Min(count, total - Served);
            Array.Fill(buffer, (byte)' ', offset, n);
            Served += n;
            return n;
        }

        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    /// <summary>
    /// Gives the same stream for any path, so it is good for one read: a second would go on where
    /// the first stopped. Create throws, and the other changing calls do nothing.
    /// </summary>
    private sealed class OneFile(Stream stream) : IFileSystem
    {
        public bool FileExists(string path) => true;
        public bool DirectoryExists(string path) => true;
        public Stream OpenRead(string path) => stream;
        public Stream Create(string path) => throw new NotSupportedException();
        public void FlushToDisk(Stream file) { }
        public void Move(string source, string destination, bool overwrite) { }
        public void Delete(string path) { }
        public void SyncFolder(string folder) { }
        public IEnumerable<string> FilesIn(string folder, string pattern) => [];
    }
}
