/*
 * Starts the headless game on a preference file whose gold key is misspelt, with a good backup
 * beside it, then follows the recovery into the next save.
 */
namespace Antline.Tests.WholeGame;

/// <summary>The game declares every stored integer it keeps: a misspelt gold total is damage, and the true total in the backup survives.</summary>
public class StoredIntegerFileTests
{
    [Fact]
    public void A_misspelt_gold_total_is_damage_and_the_backup_keeps_the_true_total_through_later_saves()
    {
        Log.WriteToConsole = false;
        var data = HeadlessHost.NewTempFolder();
        string prefs = Path.Combine(data, PreferenceStore.FileName);
        File.WriteAllText(prefs, """{ "Gole": 1500, "MusicVolume": 40 }""");
        File.WriteAllText(prefs + ".bak", """{ "Gold": 1500, "MusicVolume": 40 }""");
        var (host, session) = GameRunner.StartHeadless(GameOptions.Parse(["--headless", "--data-dir", data]), TextWriter.Null);
        using (host)
        using (session)
        {
            // The main file has no "Gold" key, so this 1500 can only have come from the backup.
            Assert.Equal(1500, Preferences.GetInt(EndScreenController.GoldKey));
            Assert.Contains(Log.Errors, e => e.Message.Contains("'Gole' is not a key this program stores", StringComparison.Ordinal));
            // The damaged text is kept unchanged under ".bad".
            Assert.Equal("""{ "Gole": 1500, "MusicVolume": 40 }""", File.ReadAllText(prefs + ".bad"));
            Assert.True(Preferences.SetInt(EndScreenController.GoldKey, 1510));
            Assert.True(Preferences.Flush());
            Assert.Contains("1500", File.ReadAllText(prefs + ".bak"));
            // An undeclared key is refused on writing too, not just on loading.
            Assert.False(Preferences.SetInt("Gole", 1));
        }
    }
}
