namespace CityDrive.Game.GameFlow;

/// <summary>
/// Every key the game keeps in the player store, spelled exactly as stored (case-sensitive).
/// Types: integer unless noted.
/// </summary>
public static class PlayerKeys
{
    /// <summary>The wallet balance in whole money units.</summary>
    public const string Money = "Money";

    /// <summary>Float: fuel level, the gauge needle's angle counted negative (-310 full, -500 empty).</summary>
    public const string TNFuel = "TNFuel";

    /// <summary>Driving scenes' frame rate: 0 asks for 30 frames per second, 1 for 60.</summary>
    public const string Fps = "fps";

    /// <summary>Game mode: 0 free driving, 1 checkpoint mission, 2 drift.</summary>
    public const string ModeControl = "ModeControl";

    /// <summary>Handling preset index the driving scene selects: 0 free and mission, 2 drift.</summary>
    public const string ModeSelect = "ModeSelect";

    /// <summary>On-screen control scheme: 0 buttons, 1 tilt, 2 steering wheel, 3 joystick.</summary>
    public const string MobileControlSelect = "mobileControlSelect";

    /// <summary>0: the menu's garage hint arrow is no longer shown; anything else: shown.</summary>
    public const string GarageArrow = "GarageArrow";

    /// <summary>String: the plate text.</summary>
    public const string Plaka = "Plaka";

    /// <summary>String: the player's name.</summary>
    public const string PlayerName = "PlayerName";

    /// <summary>The bought wheel set, 0 to 7.</summary>
    public const string Wheels = "Wheels";

    /// <summary>The bought spoiler, 0 to 15; 16 means none.</summary>
    public const string Spoiler = "Spoiler";

    /// <summary>The bought sticker, 0 to 5; 6 means none.</summary>
    public const string Sticker = "Sticker";

    /// <summary>The bought neon light, 0 to 5; 6 means none.</summary>
    public const string Neon = "Neon";

    /// <summary>String: the body paint as hex colour text RRGGBBAA.</summary>
    public const string Color = "color";

    /// <summary>Garage music: 1 on, 0 off.</summary>
    public const string GarageSound = "garageSound";

    /// <summary>All game audio muted: 1 yes, 0 no.</summary>
    public const string IsMuted = "isMuted";

    /// <summary>Rain chosen: 1 on, 0 off.</summary>
    public const string RainSelect = "rainSelect";

    /// <summary>Non-zero shows the car remote's companion figure.</summary>
    public const string Girlfriend = "girlfriend";

    /// <summary>String: ticks (100 ns since 1 January of year 1, local time) of the fortune wheel's last free spin.</summary>
    public const string LastFreeTurnTimeTicks = "LastFreeTurnTimeTicks";

    /// <summary>Build index the interstitial router loads when asked to drop an advert it does not hold.</summary>
    public const string NextScene = "NextScene";

    /// <summary>Every key above, in catalogue order.</summary>
    public static IReadOnlyList<string> All { get; } =
    [
        Money, TNFuel, Fps, ModeControl, ModeSelect, MobileControlSelect, GarageArrow, Plaka, PlayerName,
        Wheels, Spoiler, Sticker, Neon, Color, GarageSound, IsMuted, RainSelect, Girlfriend,
        LastFreeTurnTimeTicks, NextScene,
    ];
}
