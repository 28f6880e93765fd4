using System.Numerics;
using CityDrive.Content.Art;
using CityDrive.Content.Models;
using CityDrive.Content.Props;
using CityDrive.Content.Scenes;
using CityDrive.Content.Scenes.Garage;
using CityDrive.Content.Ui;
using CityDrive.Engine.Audio;
using CityDrive.Engine.Core;
using CityDrive.Engine.Rendering;
using CityDrive.Engine.UI;
using CityDrive.Game.GameFlow;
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
        var click = ui.Click;

        // Wheels: sets 0..7 at front-right, front-left, rear-right, rear-left (rig order is FL, FR, RL, RR).
        Wheels = shopObject.AddComponent(new WheelSelectManager
        {
            OnSag = rig.Wheels[1].Variants,
            OnSol = rig.Wheels[0].Variants,
            ArkaSag = rig.Wheels[3].Variants,
            ArkaSol = rig.Wheels[2].Variants,
            MontajSound = fitting,
            WheelPrice = GaragePrices.Wheels,
        });
        var w = Wheels;
        var wheelScreen = GarageShopUi.Build(scene, ui.Stack, ui.Popups, "Wheel Shop", "WHEELS", $"Any set ${GaragePrices.Wheels} · fitted on all four",
            [.. Enumerable.Range(0, WheelSelectManager.SetCount).Select(i => new ShopCard(i, Caption(WheelMeshes.Names[i]), ShopArt.Wheel(i), Color.White))],
            new GarageShopUi.Actions(w.Preview, w.WheelSelection, w.WheelApplyPopupCancel), click);
        w.ParaYetersiz_w = wheelScreen.NotEnoughMoney;
        w.zatenSeciliPopup_wheel = wheelScreen.AlreadySelected;
        w.WheelapplyPopup = wheelScreen.ConfirmBar;
        w.moneyTxt_ = wheelScreen.Balance;
        Marks(wheelScreen, () => w.wheel_no, PlayerKeys.Wheels);
        market.WheelsBtn = wheelScreen.GatedCards;
        Tab("WHEELS", Icons.Car, UiStyle.Accent, wheelScreen, w.WheelApplyPopupCancel);

        // Spoilers: "none" first, then the sixteen; the upgrade button in the footer.
        Spoilers = shopObject.AddComponent(new SpoilerSelectManager { spoilers = rig.Spoilers, SpoilerPrice = GaragePrices.Spoiler });
        var s = Spoilers;
        var spoilerCards = new List<ShopCard> { new(SpoilerSelectManager.None, "NO SPOILER", Icons.Close, UiStyle.TextMuted) };
        spoilerCards.AddRange(Enumerable.Range(0, SpoilerSelectManager.SpoilerCount).Select(i => new ShopCard(i, Caption(SpoilerMeshes.All[i].Name), ShopArt.Spoiler(i), Color.White)));
        var spoilerScreen = GarageShopUi.Build(scene, ui.Stack, ui.Popups, "Spoiler Shop", "SPOILERS", $"Any choice ${GaragePrices.Spoiler}, taking it off too",
            spoilerCards, new GarageShopUi.Actions(s.Preview, s.SpoilerSelection, s.SpoilerApplyPopupCancel), click);
        s.paraYetersiz_spoiler = spoilerScreen.NotEnoughMoney;
        s.zatenSeciliPopup_spo = spoilerScreen.AlreadySelected;
        s.spoilerApplyPopup = spoilerScreen.ConfirmBar;
        s.moneyTxt_spoiler = spoilerScreen.Balance;
        Marks(spoilerScreen, () => s.spoiler_no, PlayerKeys.Spoiler);
        market.SpoilerBtn = spoilerScreen.GatedCards;
        BuildUpgrade(shopObject, spoilerScreen, click);
        Tab("SPOILERS", Icons.Drift, UiStyle.Gold, spoilerScreen, s.SpoilerApplyPopupCancel);

        // Stickers: taking the sticker off is free and immediate, so its card is not gated and asks nothing.
        Stickers = shopObject.AddComponent(new StickerSelectManager { stickers = rig.Stickers, StickerPrice = GaragePrices.Sticker });
        var st = Stickers;
        var stickerCards = new List<ShopCard> { new(StickerSelectManager.None, "NO STICKER", Icons.Close, UiStyle.TextMuted, Gated: false, ConfirmAtOnce: true) };
        stickerCards.AddRange(Enumerable.Range(0, StickerSelectManager.StickerCount).Select(i => new ShopCard(i, Caption(CarDecals.StickerNames[i]), CarDecals.Hood(i), Color.White)));
        var stickerScreen = GarageShopUi.Build(scene, ui.Stack, ui.Popups, "Sticker Shop", "STICKERS", $"Any sticker ${GaragePrices.Sticker} · taking it off is free",
            stickerCards, new GarageShopUi.Actions(st.Preview, st.StickerSelection, st.StickerApplyPopupCancel, _ => st.Sticker_No()), click);
        st.paraYetersiz_sticker = stickerScreen.NotEnoughMoney;
        st.zatenSeciliSticker = stickerScreen.AlreadySelected;
        st.stickerApplyPopup = stickerScreen.ConfirmBar;
        st.moneyTxt_sticker = stickerScreen.Balance;
        Marks(stickerScreen, () => st.sticker_no, PlayerKeys.Sticker);
        market.StickerBtn = stickerScreen.GatedCards;
        Tab("STICKERS", Icons.Flag, UiStyle.Teal, stickerScreen, st.StickerApplyPopupCancel);

        // Neon: the no-neon object first in the array, so neon k is element k + 1. No market gate.
        Neon = shopObject.AddComponent(new NeonSelectedManager { neonLights = [rig.NoNeon, .. rig.Neons], NeonPrice = GaragePrices.Neon });
        var n = Neon;
        var neonCards = new List<ShopCard> { new(NeonSelectedManager.None, "NO NEON", Icons.Close, UiStyle.TextMuted) };
        neonCards.AddRange(Enumerable.Range(0, NeonSelectedManager.NeonCount).Select(i => new ShopCard(i, Caption(CarModel.NeonNames[i]), Icons.Glow, CarModel.NeonColors[i])));
        var neonScreen = GarageShopUi.Build(scene, ui.Stack, ui.Popups, "Neon Shop", "NEON", $"Any colour ${GaragePrices.Neon}, switching it off too",
            neonCards, new GarageShopUi.Actions(n.Preview, n.NeonSelection, n.NeonApplyPopupCancel), click);
        n.paraYetersiz_neon = neonScreen.NotEnoughMoney;
        n.zatenSeciliPopup_neon = neonScreen.AlreadySelected;
        n.neonApplyPopup = neonScreen.ConfirmBar;
        n.moneyTxt_neon = neonScreen.Balance;
        Marks(neonScreen, () => n.neon_no, PlayerKeys.Neon);
        Tab("NEON", Icons.Glow, Color.FromBytes(196, 64, 255), neonScreen, n.NeonApplyPopupCancel);

        ui.Stack.Opened.AddListener(_ => orbit.SideShift = 0.9f);
        ui.Stack.Closed.AddListener(_ => orbit.SideShift = ui.Stack.Count > 0 ? 0.9f : 0f);
    }

    private void BuildUpgrade(GameObject owner, ShopScreen screen, AudioSource click)
    {
        var footer = screen.Footer;
        footer.SetActive(true);
        UiKit.Label(scene, "Upgrade Line", footer, $"Quick upgrade: {Caption(SpoilerMeshes.All[GarageSceneBuilder.UpgradeSpoiler].Name)}", UiStyle.SmallSize, UiAnchor.Left, Vector2.Zero, new Vector2(300f, 84f), TextAlign.Left, color: UiStyle.TextMuted);
        var label = UiKit.Label(scene, "Upgrade Balance", footer, "", UiStyle.SmallSize, UiAnchor.Left, Vector2.Zero, new Vector2(120f, 84f), TextAlign.Right, bold: true, color: UiStyle.Gold);
        var button = UiKit.Button(scene, "Spoiler Upgrade Button", footer, $"UPGRADE ${GaragePrices.SpoilerUpgrade}", UiAnchor.Left, Vector2.Zero, new Vector2(300f, 84f), UiStyle.Gold, Icons.Coin, UiStyle.SmallSize);
        Upgrade = owner.AddComponent(new VKT_UI_Spoiler
        {
            index = GarageSceneBuilder.UpgradeSpoiler,
            paraYetersiz_spoiler = screen.NotEnoughMoney,
            money_text_spo = label,
            Customization = custom,
            UpgradePrice = GaragePrices.SpoilerUpgrade,
        });
        GarageShopUi.Bind(button, click, Upgrade.SpoilerUpgrade);
    }

    private void Marks(ShopScreen screen, Func<int> preview, string key)
    {
        screen.Marks.Previewed = preview;
        screen.Marks.Stored = () => scene.Runtime.Store.GetInt(key, -1);
    }

    /// <summary>A tab that opens the shop's panel alone, refreshes its balance label and runs the market's check; closing it cancels any preview.</summary>
    private void Tab(string caption, Texture icon, Color accent, ShopScreen screen, Action cancel)
    {
        tabs.Add((caption, icon, accent, () =>
        {
            ui.OpenAlone(screen.Panel);
            screen.Balance.Value = Wallet.MoneyText(new Wallet(scene.Runtime.Store).Balance);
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
