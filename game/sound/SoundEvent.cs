namespace Antline;

/// <summary>The moments of play that make a sound, one sound each.</summary>
public enum SoundEvent
{
    FoodBite,
    AntDeath,
    Arrival,
    Landing,
    Win,
    Lose,
    Coin,
    Button,
    Birth,
    GoldCount,
    ObstacleSwing,
    Spray,
}
