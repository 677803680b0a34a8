namespace Velmora;

/// <summary>The hub that carries the game's level reports to the level record.</summary>
public sealed class LevelDataSource : ILevelDataSource
{
    public event Action<SceneData?>? Loaded;
    public event Action? Started;
    public event Action<int>? Progress;
    public event Action<GameResult>? Ended;

    public void OnLoad(SceneData? data) => Loaded?.Invoke(data);

    public void Start() => Started?.Invoke();

    public void UpdateProgress(int progress) => Progress?.Invoke(progress);

    public void End(GameResult gameResult) => Ended?.Invoke(gameResult);
}
