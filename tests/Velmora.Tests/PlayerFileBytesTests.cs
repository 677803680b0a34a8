/*
 * Runs real saves and compares the file with two literals, one for a fresh player and one full of
 * edge values. The first test builds the player in memory and saves through the level setter. The
 * second starts from the literal on disk and saves with Game.SaveData, so loading must lose
 * nothing that saving writes. The literals take their line ends from the source file and are
 * therefore normalized to \n before use.
 */
using System.Text;

namespace Velmora.Tests;

/// <summary>
/// "Player.json" is read by every later version of the game: these pin its exact bytes (field order,
/// indentation, line ends, escaping, no byte-order mark, no final line end), whatever writes it.
/// </summary>
public class PlayerFileBytesTests
{
    private const string Fresh = """
        {
          "gameData": {
            "level": 1,
            "reviewPromptRequested": false,
            "playedTutorialScenes": []
          },
          "settings": {
            "reviewPromptLevel": 3,
            "targetFramerate": 60
          }
        }
        """;

    private const string Played = """
        {
          "gameData": {
            "level": 2147483647,
            "reviewPromptRequested": true,
            "playedTutorialScenes": [
              {
                "runtimeKey": "levels/tutorial-01",
                "sceneType": 1
              },
              {
                "runtimeKey": "Tutorial_\u00E9 \u0022\u003Cq\u003E\u0026\u0027\\",
                "sceneType": 0
              }
            ]
          },
          "settings": {
            "reviewPromptLevel": -4,
            "targetFramerate": 0
          }
        }
        """;

    public static TheoryData<string, string> Cases => new() { { "fresh", Fresh }, { "played", Played } };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_save_file_holds_exactly_these_bytes(string player, string expected)
    {
        using var host = TestRun.Start();
        if (player == "played")
        {
            DataHelper.Data.reviewPromptRequested = true;
            DataHelper.Data.playedTutorialScenes.Add(new SceneData("levels/tutorial-01", SceneType.Tutorial));
            DataHelper.Data.playedTutorialScenes.Add(new SceneData("Tutorial_é \"<q>&'\\", SceneType.Default));
            // Negative and zero settings must reach the file unchanged, not raised to a minimum.
            DataHelper.Settings.reviewPromptLevel = -4;
            DataHelper.Settings.targetFramerate = 0;
        }
        // The way the game saves: through the level number.
        DataHelper.LevelNo = player == "played" ? int.MaxValue : 1;

        var bytes = File.ReadAllBytes(TestRun.SavePath);
        var want = new UTF8Encoding(false).GetBytes(expected.ReplaceLineEndings("\n"));
        // Comparing text first gives a readable difference on failure; the byte check then catches
        // what decoding would hide.
        Assert.Equal(Encoding.UTF8.GetString(want), Encoding.UTF8.GetString(bytes));
        Assert.Equal(want, bytes);
    }

    [Fact]
    public void A_file_read_and_saved_again_keeps_its_bytes()
    {
        var folder = TestRun.FolderWith(Played.ReplaceLineEndings("\n"));
        using var host = TestRun.Start(folder);
        Game.SaveData();
        Assert.Equal(TestRun.Utf8(Played.ReplaceLineEndings("\n")), File.ReadAllBytes(TestRun.SavePath));
    }
}
