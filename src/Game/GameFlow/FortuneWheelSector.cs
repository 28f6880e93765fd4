namespace CityDrive.Game.GameFlow;

/// <summary>One sector of the fortune wheel, in wheel order: its reward, its weight in the pick, and what happens when a spin stops on it.</summary>
public sealed class FortuneWheelSector
{
    /// <summary>Shows the reward on the wheel (an object with a text label), if any.</summary>
    public GameObject? ValueTextObject;

    /// <summary>The reward shown on the sector.</summary>
    public int RewardValue;

    /// <summary>The sector's weight in the random pick; 0 is never picked.</summary>
    public int Probability;

    /// <summary>Raised when a spin stops on this sector; the scene binds it to <see cref="FortuneWheelManager.RewardCoins"/> with the reward.</summary>
    public GameEvent RewardCallback { get; } = new();
}
