namespace CityDrive.Game.GameFlow;

/// <summary>Build indices of the game's scenes: the one place that numbers them.</summary>
public static class SceneIndices
{
    public const int MainMenu = 0;
    public const int Garage = 1;
    public const int City = 2;

    /// <summary>The fortune wheel, reached from the garage.</summary>
    public const int FortuneWheel = 3;
    public const int OnlineCity = 6;

    /// <summary>A flat proving ground with the drivable car and the driving HUD, for judging the handling.</summary>
    public const int TestDrive = 96;

    /// <summary>A showroom of the player's car and every part it can wear, for judging the model.</summary>
    public const int CarPreview = 97;

    /// <summary>The city on its own, seen from a camera that drives the checkpoint route (for looking at the city).</summary>
    public const int CityPreview = 98;

    /// <summary>The desktop's benchmark scene, outside the game's own numbering.</summary>
    public const int Bench = 99;
}
