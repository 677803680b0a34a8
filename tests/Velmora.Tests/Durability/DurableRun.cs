namespace Velmora.Tests.Durability;

/// <summary>Headless runs for the save tests: a catalogue of one tutorial (so frames run clean), and the disk or a recording file system.</summary>
internal static class DurableRun
{
    public static HeadlessHost Start(string dataFolder, IFileSystem? fileSystem = null)
    {
        var content = HeadlessHost.NewTempFolder();
        File.WriteAllText(Path.Combine(content, "SceneData.json"),
            """{ "loadingScreen": "Loading", "sceneData": [ { "runtimeKey": "Tutorial_2", "sceneType": "Tutorial" } ] }""");
        Log.WriteToConsole = false;
        return HeadlessHost.Start(new RunOptions { DataFolder = dataFolder, ContentFolder = content, FileSystem = fileSystem, FirstScene = _ => { } },
            typeof(DurableRun).Assembly);
    }
}
