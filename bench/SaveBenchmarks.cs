using BenchmarkDotNet.Attributes;
using Engine;
using Velmora;

namespace Bench;

/// <summary>
/// One save of a typical "Player.json" (a player some levels in, with two won tutorials) on the
/// real disk of this machine. The baseline writes the same text with File.WriteAllText, which can
/// leave a torn or empty file; the durable save adds the temporary file, its flush to disk, the
/// backup copy and its flush, the rename and the folder sync. The whole game save also serializes
/// the player; storing the gold total rewrites "preferences.json" the same durable way.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class SaveBenchmarks
{
    private string _folder = null!;
    private string _path = null!;
    private string _plainPath = null!;
    private string _json = null!;
    private Player _player = null!;
    private PreferenceStore _prefs = null!;
    private int _gold;

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        _folder = HeadlessHost.NewTempFolder();
        _path = Path.Combine(_folder, "Player.json");
        _plainPath = Path.Combine(_folder, "Plain.json");
        _player = new Player();
        _player.gameData.level = 27;
        _player.gameData.reviewPromptRequested = true;
        _player.gameData.playedTutorialScenes.Add(new SceneData("Tutorial_1", SceneType.Tutorial));
        _player.gameData.playedTutorialScenes.Add(new SceneData("Tutorial_2", SceneType.Tutorial));
        if (!DataHelper.TrySave(_player, _path, DiskFileSystem.Instance)) throw new InvalidOperationException("The first save failed.");
        _json = File.ReadAllText(_path);
        _prefs = new PreferenceStore(_folder, DiskFileSystem.Instance);
        _prefs.SetInt("Level", 27);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true, Description = "File.WriteAllText (not crash-safe)")]
    public void PlainWrite() => File.WriteAllText(_plainPath, _json);

    [Benchmark(Description = "AtomicFile.WriteText with backup")]
    public void DurableWrite() => AtomicFile.WriteText(_path, _json, _path + DataHelper.BackupSuffix, DiskFileSystem.Instance);

    [Benchmark(Description = "DataHelper.TrySave (serialize + durable)")]
    public bool GameSave() => DataHelper.TrySave(_player, _path, DiskFileSystem.Instance);

    [Benchmark(Description = "PreferenceStore.SetInt (gold)")]
    public bool StoreGold() => _prefs.SetInt("Gold", ++_gold);
}
