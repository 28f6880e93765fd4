using CityDrive.Content.Models;
using CityDrive.Content.Props;
using CityDrive.Content.Scenes;
using CityDrive.Content.Scenes.Garage;
using CityDrive.Game.Garage;
using CityDrive.Platform.Vehicle;

namespace CityDrive.Content.Features.Shops;

/// <summary>
/// The four parts shops of the garage on the garage car: each a shop component over the car's part arrays and a
/// screen from <see cref="GarageShopUi"/>. Opening a shop's panel runs the market's balance check.
/// </summary>
public sealed class GarageShops(Scene scene, GarageUi ui, CarRig rig, MarketManager market, AudioSource fitting, VehicleCustomization custom, OrbitCamera orbit)
{
    private readonly List<(string, Texture, Color, Action)> tabs = [];

    public WheelSelectManager Wheels { get; private set; } = null!;

    public SpoilerSelectManager Spoilers { get; private set; } = null!;

    public StickerSelectManager Stickers { get; private set; } = null!;

    public NeonSelectedManager Neon { get; private set; } = null!;

    public VKT_UI_Spoiler Upgrade { get; private set; } = null!;

    /// <summary>The tabs that open the shops: caption, icon, accent, open action.</summary>
    public IReadOnlyList<(string Caption, Texture Icon, Color Accent, Action Open)> Tabs => tabs;

    public void Build()
    {
        var shopObject = scene.CreateObject("Garage Shops");
        foreach (var row in Rows())
            Add(shopObject, row);
        ui.Stack.Opened.AddListener(_ => orbit.SideShift = 0.9f);
        ui.Stack.Closed.AddListener(_ => orbit.SideShift = ui.Stack.Count > 0 ? 0.9f : 0f);
    }

    /// <summary>
    /// One shop of the garage: its tab, its screen's texts and cards, the component that sells (added to the shops'
    /// object), the market's gate over its gated cards if it has one, a tap that acts at once (no confirm), and
    /// anything more its screen holds.
    /// </summary>
    private sealed record ShopRow(string Tab, Texture Icon, Color Accent, string Name, string Title, string PriceLine, IReadOnlyList<ShopCard> Cards,
        Func<GameObject, IPartShop> Add, (Action<Button[]> Set, int Level)? Gate = null, Func<IPartShop, Action<int>>? TapAtOnce = null, Action<GameObject, ShopScreen>? Extra = null);

    /// <summary>The shop table, in tab order. A new shop is one row here plus its component and content.</summary>
    private List<ShopRow> Rows() =>
    [
        new("WHEELS", Icons.Car, UiStyle.Accent, "Wheel Shop", "WHEELS", $"Any set ${GaragePrices.Wheels} · fitted on all four",
            [.. Enumerable.Range(0, WheelSelectManager.SetCount).Select(i => new ShopCard(i, Caption(WheelMeshes.Names[i]), ShopArt.Wheel(i), Color.White))],
            o => Wheels = o.AddComponent(new WheelSelectManager { Corners = rig.WheelCorners, MontajSound = fitting, WheelPrice = GaragePrices.Wheels }),
            Gate: (cards => market.WheelsBtn = cards, MarketManager.WheelsLevel)),

        // "None" first, then the sixteen; the upgrade button in the footer.
        new("SPOILERS", Icons.Drift, UiStyle.Gold, "Spoiler Shop", "SPOILERS", $"Any choice ${GaragePrices.Spoiler}, taking it off too",
            [new(SpoilerSelectManager.None, "NO SPOILER", Icons.Close, UiStyle.TextMuted),
             .. Enumerable.Range(0, SpoilerSelectManager.SpoilerCount).Select(i => new ShopCard(i, Caption(SpoilerMeshes.All[i].Name), ShopArt.Spoiler(i), Color.White))],
            o => Spoilers = o.AddComponent(new SpoilerSelectManager { spoilers = rig.Spoilers, SpoilerPrice = GaragePrices.Spoiler }),
            Gate: (cards => market.SpoilerBtn = cards, MarketManager.SpoilerLevel), Extra: BuildUpgrade),

        // Taking the sticker off is free and immediate, so its card is not gated and asks nothing.
        new("STICKERS", Icons.Flag, UiStyle.Teal, "Sticker Shop", "STICKERS", $"Any sticker ${GaragePrices.Sticker} · taking it off is free",
            [new(StickerSelectManager.None, "NO STICKER", Icons.Close, UiStyle.TextMuted, Gated: false, ConfirmAtOnce: true),
             .. Enumerable.Range(0, StickerSelectManager.StickerCount).Select(i => new ShopCard(i, Caption(CarDecals.StickerNames[i]), CarDecals.Hood(i), Color.White))],
            o => Stickers = o.AddComponent(new StickerSelectManager { stickers = rig.Stickers, StickerPrice = GaragePrices.Sticker }),
            Gate: (cards => market.StickerBtn = cards, MarketManager.StickerLevel), TapAtOnce: shop => _ => ((StickerSelectManager)shop).Sticker_No()),

        // The no-neon object first in the array, so neon k is element k + 1. No market gate.
        new("NEON", Icons.Glow, Color.FromBytes(196, 64, 255), "Neon Shop", "NEON", $"Any colour ${GaragePrices.Neon}, switching it off too",
            [new(NeonSelectedManager.None, "NO NEON", Icons.Close, UiStyle.TextMuted),
             .. Enumerable.Range(0, NeonSelectedManager.NeonCount).Select(i => new ShopCard(i, Caption(CarModel.NeonNames[i]), Icons.Glow, CarModel.NeonColors[i]))],
            o => Neon = o.AddComponent(new NeonSelectedManager { neonLights = [rig.NoNeon, .. rig.Neons], NeonPrice = GaragePrices.Neon })),
    ];

    private void Add(GameObject shopObject, ShopRow row)
    {
        var shop = row.Add(shopObject);
        var screen = GarageShopUi.Build(scene, ui.Stack, ui.Popups, row.Name, row.Title, row.PriceLine, row.Cards,
            new GarageShopUi.Actions(shop.Preview, shop.Confirm, shop.Cancel, row.TapAtOnce?.Invoke(shop)), ui.Click);
        shop.UseScreen(screen.NotEnoughMoney, screen.AlreadySelected, screen.ConfirmBar, screen.Balance);
        BalanceLabel.Show(screen.Balance);
        screen.Marks.Previewed = () => shop.Shop.Preview;
        screen.Marks.Stored = () => scene.Runtime.Store.GetInt(shop.Key, -1);
        if (row.Gate is { } gate)
        {
            gate.Set(screen.GatedCards);
            screen.Locks.Level = gate.Level;
            screen.Locks.Popup = market.ParaYetersizPopup;
        }
        row.Extra?.Invoke(shopObject, screen);
        Tab(row.Tab, row.Icon, row.Accent, screen, shop.Cancel);
    }

    private void BuildUpgrade(GameObject owner, ShopScreen screen)
    {
        var click = ui.Click;
        var footer = screen.Footer;
        footer.SetActive(true);
        UiKit.Label(scene, "Upgrade Line", footer, $"Quick upgrade: {Caption(SpoilerMeshes.All[GarageSceneBuilder.UpgradeSpoiler].Name)}", UiStyle.SmallSize, UiAnchor.Left, Vector2.Zero, new Vector2(300f, 84f), TextAlign.Left, color: UiStyle.TextMuted);
        var label = UiKit.Label(scene, "Upgrade Balance", footer, "", UiStyle.SmallSize, UiAnchor.Left, Vector2.Zero, new Vector2(120f, 84f), TextAlign.Right, bold: true, color: UiStyle.Gold);
        var button = UiKit.Button(scene, "Spoiler Upgrade Button", footer, $"UPGRADE ${GaragePrices.SpoilerUpgrade}", UiAnchor.Left, Vector2.Zero, new Vector2(300f, 84f), UiStyle.Gold, Icons.Coin, UiStyle.SmallSize);
        Upgrade = owner.AddComponent(new VKT_UI_Spoiler
        {
            index = GarageSceneBuilder.UpgradeSpoiler,
            paraYetersiz_spoiler = screen.NotEnoughMoney,
            alreadyFittedPopup = screen.AlreadySelected,
            money_text_spo = BalanceLabel.Show(label).Label!,
            Customization = custom,
            UpgradePrice = GaragePrices.SpoilerUpgrade,
        });
        UiKit.Bind(button, click, () =>
        {
            Upgrade.SpoilerUpgrade();
            // A fitted wing ends any preview: the car wears what is stored.
            if (scene.Runtime.Store.GetInt(PlayerKeys.Spoiler) == Upgrade.index)
            {
                screen.ConfirmBar.SetActive(false);
                screen.Marks.PreviewShown = false;
            }
        });
    }

    /// <summary>A tab that opens the shop's panel alone and runs the market's check; closing it cancels any preview.</summary>
    private void Tab(string caption, Texture icon, Color accent, ShopScreen screen, Action cancel)
    {
        tabs.Add((caption, icon, accent, () =>
        {
            ui.OpenAlone(screen.Panel);
            market.MoneySorgula();
        }
        ));
        ui.Stack.Closed.AddListener(panel =>
        {
            if (panel != screen.Panel)
                return;
            if (screen.ConfirmBar.ActiveSelf)
                cancel();
            screen.ConfirmBar.SetActive(false);
            screen.Marks.PreviewShown = false;
        });
    }

    private static string Caption(string name) => name.ToUpperInvariant();
}
