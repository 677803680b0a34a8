namespace Engine.Tests.Durability;

/// <summary>Once a program has declared the keys it stores, any other key in the file is damage, never a fresh default.</summary>
public class PreferenceKeyTests
{
    private const string Folder = "/keyed-disk/data";
    private static readonly string PrefsPath = Path.Combine(Folder, PreferenceStore.FileName);
    private static readonly PreferenceKey[] Keys = [new("Gold", 0, int.MaxValue), new("MusicVolume")];

    public static TheoryData<string, string?, int, string> Files => new()
    {
        // main file, backup, Gold afterwards, why the main file is damaged
        { """{ "Gole": 1500 }""", """{ "Gold": 1500 }""", 1500, "'Gole' is not a key this program stores" },
        { """{ "Gold": 1500, "gold": 3 }""", """{ "Gold": 1400 }""", 1400, "'gold' is not a key this program stores" },
        { """{ "Gole": 1500 }""", null, 0, "'Gole' is not a key this program stores" },
        { "{ \"Go\\u001b[2Jld\": 5 }", """{ "Gold": 9 }""", 9, "'Go\\u001b[2Jld' is not a key" },
    };

    [Theory, MemberData(nameof(Files))]
    public void A_misspelt_or_unknown_key_makes_the_file_damaged_and_the_backup_is_never_overwritten(string main, string? backup, int gold, string why)
    {
        Log.BeginRun(null);
        var fs = new CrashFileSystem().WithFolder(Folder).WithFile(PrefsPath, main);
        if (backup is not null) fs.WithFile(PrefsPath + ".bak", backup);
        var store = new PreferenceStore(Folder, fs);

        // Declared after the load, the way start-up code declares them.
        store.DeclareKnownKeys(Keys);

        Assert.Equal(gold, store.GetInt("Gold"));
        Assert.Equal(0, store.GetStoredInt("Gold")); // the main file is gone aside: the disk holds nothing yet
        Assert.Equal(main, fs.Text(PrefsPath + ".bad"));
        Assert.Contains(why, Assert.Single(Log.Errors).Message);
        // The next saves rotate only good files: the true total stays in the backup until a good main file replaces it.
        Assert.True(store.SetInt("Gold", gold + 10));
        Assert.Equal(backup, fs.Text(PrefsPath + ".bak"));
        Assert.True(store.SetInt("Gold", gold + 20));
        Assert.Contains($"\"Gold\": {gold + 10}", fs.Text(PrefsPath + ".bak"));
    }

    [Fact]
    public void A_backup_read_later_is_held_to_the_same_keys()
    {
        Log.BeginRun(null);
        var fs = new CrashFileSystem().WithFolder(Folder).WithFile(PrefsPath, """{ "Gold": -4 }""").WithFile(PrefsPath + ".bak", """{ "Gole": 70 }""");
        var store = new PreferenceStore(Folder, fs);
        store.DeclareKnownKeys(Keys);
        Assert.Equal(0, store.GetInt("Gold"));
        Assert.False(store.HasKey("Gole"));
        // Both are kept aside where no rotation can replace them.
        Assert.Equal("""{ "Gold": -4 }""", fs.Text(PrefsPath + ".bad"));
        Assert.Equal("""{ "Gole": 70 }""", fs.Text(PrefsPath + ".bak.bad"));
    }

    [Fact]
    public void A_key_the_program_does_not_store_is_refused_and_the_file_stays_loadable()
    {
        Log.BeginRun(null);
        var fs = new CrashFileSystem().WithFolder(Folder).WithFile(PrefsPath, """{ "Gold": 7 }""");
        var store = new PreferenceStore(Folder, fs);
        store.DeclareKnownKeys(Keys);
        Assert.False(store.SetInt("Gole", 1));
        Assert.Contains("'Gole' is not one this program stores", Assert.Single(Log.Errors).Message);
        Assert.True(store.SetInt("MusicVolume", 250));
        var again = new PreferenceStore(Folder, fs);
        again.DeclareKnownKeys(Keys);
        Assert.Equal((7, 250), (again.GetInt("Gold"), again.GetInt("MusicVolume")));
        Assert.Single(Log.Errors);
    }

    [Fact]
    public void Known_keys_within_their_ranges_load_as_they_are()
    {
        Log.BeginRun(null);
        var fs = new CrashFileSystem().WithFolder(Folder).WithFile(PrefsPath, """{ "Gold": 12, "MusicVolume": -40 }""");
        var store = new PreferenceStore(Folder, fs);
        store.DeclareKnownKeys(Keys);
        Assert.Equal((12, -40), (store.GetInt("Gold"), store.GetInt("MusicVolume")));
        Assert.Empty(Log.Errors);
        Assert.Null(fs.Text(PrefsPath + ".bad"));
    }
}
