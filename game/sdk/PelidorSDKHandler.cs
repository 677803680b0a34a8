using Antline.Sdk;
using Engine;

namespace Velmora.SDKHandler;

/// <summary>
/// Forwards level starts and ends to the publisher's game-progression analytics. Lives in the
/// splash scene on its own root object: it starts the SDK when created, survives every later
/// scene change, and sends only while enabled.
/// </summary>
public sealed class PelidorSDKHandler : Behaviour
{
    protected override void Awake()
    {
        PublisherSdk.StartUp();
        DontDestroyOnLoad(GameObject);
    }

    protected override void OnEnable() => Game.LevelData.StateChanged += OnLevelStateChange;

    protected override void OnDisable() => Game.LevelData.StateChanged -= OnLevelStateChange;

    private void OnLevelStateChange(LevelState state, LevelData levelData)
    {
        switch (state)
        {
            case LevelState.Ended: OnGameEnd(levelData); break;
            case LevelState.Started: OnGameStart(levelData); break;
        }
    }

    private void OnGameStart(LevelData levelData)
    {
        int missionId = levelData.LevelNo;
        if (missionId == 1) PublisherSdk.LevelUp(1, new Dictionary<string, object?>());
        PublisherSdk.MissionStarted(missionId, new Dictionary<string, object?>());
    }

    private void OnGameEnd(LevelData levelData)
    {
        // Still the number of the level just played: the win raises it only after this handler.
        int levelNo = levelData.LevelNo;
        switch (levelData.Result)
        {
            case GameResult.Lose:
                PublisherSdk.MissionFailed(new Dictionary<string, object?>());
                break;
            case GameResult.Win:
                PublisherSdk.MissionComplete(new Dictionary<string, object?>());
                PublisherSdk.LevelUp(levelNo + 1, new Dictionary<string, object?>());
                break;
        }
    }
}
