namespace Antline;

/// <summary>The kinds of obstacle; the crowd reads it to choose how an ant dies.</summary>
public enum ObstacleTypeEnum
{
    Knife = 0,
    Spray = 1,
    Hand = 2,
    FlySwatter = 3,
}
