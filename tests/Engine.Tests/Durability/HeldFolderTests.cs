namespace Engine.Tests.Durability;

/// <summary>
/// The data folder deleted and made again while the game runs: the lock this game held is gone
/// with it, so before each save the game checks it still holds the folder. It takes the new
/// folder's lock when no one has it; while a second game holds it, nothing more is saved there.
/// </summary>
public class HeldFolderTests
{
    [Fact]
    public void A_folder_made_again_under_the_game_is_held_again_before_a_save_or_left_to_the_game_that_holds_it()
    {
        if (!Native.Available) return;
        var dir = HeadlessHost.NewTempFolder();
        Log.BeginRun(null);
        DataFolder.Claim(dir);
        try
        {
            var store = new PreferenceStore(dir) { CoalesceWrites = false };
            Assert.True(store.SetInt("Gold", 1));

            Directory.Delete(dir, recursive: true);
            Directory.CreateDirectory(dir);
            // A second game starts on the new folder and holds its lock.
            var lockPath = Path.Combine(dir, DataFolder.LockFileName);
            using (var second = Native.Open(lockPath, Native.OpenFlags.Lock, FileAccess.ReadWrite))
            {
                Assert.True(Native.TryLock(second, lockPath));
                Assert.False(store.SetInt("Gold", 2));
                Assert.False(File.Exists(Path.Combine(dir, PreferenceStore.FileName)));
                Assert.Contains("another game holds it now", Assert.Single(Log.Errors).Message);
                // Appends (analytics) are held to it as well.
                Assert.Throws<IOException>(() => DataFiles.Append(Path.Combine(dir, "analytics.jsonl"), "{}\n"u8, 1 << 20));
                Assert.False(File.Exists(Path.Combine(dir, "analytics.jsonl")));
            }

            // The second game is gone: the folder is taken again and the save lands.
            Assert.True(store.SetInt("Gold", 3));
            Assert.Contains("\"Gold\": 3", File.ReadAllText(Path.Combine(dir, PreferenceStore.FileName)));
            Assert.Contains(Log.Warnings, w => w.Message.Contains("held again"));
            using var third = Native.Open(lockPath, Native.OpenFlags.Lock, FileAccess.ReadWrite);
            Assert.False(Native.TryLock(third, lockPath));
        }
        finally { DataFolder.Release(); }
    }
}
