namespace Velmora;

/// <summary>A source of level reports: loaded, started, progress, ended.</summary>
public interface ILevelDataSource
{
    event Action<SceneData?>? Loaded;
    event Action? Started;
    event Action<int>? Progress;
    event Action<GameResult>? Ended;
}
