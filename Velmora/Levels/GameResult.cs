namespace Velmora;

/// <summary>How a level ended.</summary>
public enum GameResult
{
    None = 0,
    Lose = 1,
    Win = 2,
}
