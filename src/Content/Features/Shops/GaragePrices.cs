using CityDrive.Game.Garage;

namespace CityDrive.Content.Features.Shops;

/// <summary>
/// The shipped garage's prices, set on the shops as their settings. Each is at or below the balance from which the
/// garage market lets its buttons be pressed, so a shop the market opens can always be paid: wheels 2000 (gate
/// 2000), spoilers 1000 (the market's own spoiler charge; gate 1500), stickers 1000 (gate 1000). Neon has no gate.
/// </summary>
public static class GaragePrices
{
    public const int Wheels = MarketManager.WheelsCharge;
    public const int Spoiler = MarketManager.SpoilerCharge;
    public const int Sticker = MarketManager.StickerCharge;
    public const int Neon = 750;

    /// <summary>The spoiler upgrade button tests and charges this one price: the market's spoiler gate.</summary>
    public const int SpoilerUpgrade = VKT_UI_Spoiler.DefaultUpgradePrice;
}
