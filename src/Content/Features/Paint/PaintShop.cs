using CityDrive.Content.Audio;
using CityDrive.Content.Features.Shops;
using CityDrive.Content.Props;
using CityDrive.Content.Scenes.Garage;
using CityDrive.Game.ColorPicking;
using CityDrive.Game.Garage;

namespace CityDrive.Content.Features.Paint;

/// <summary>What the paint shop put in the garage: the picker panel and the applier on the garage car.</summary>
public sealed record PaintShopParts(ColorPickerParts Panel, ColorPickerDemo Applier, GameObject NotEnoughMoney, Button Tab);

/// <summary>
/// The garage's paint shop: a side panel with the colour picker, opened from a tab beside the parts shops. The
/// applier paints the garage car's body material with the applied colour; apply charges $250 (the market gates the
/// button from $250), cancel and the close button leave the car as it was.
/// </summary>
public static class PaintShop
{
    public static PaintShopParts Install(Scene scene, GarageUi ui, CarRig rig, MarketManager market, Turntable table)
    {
        var click = ui.Click;
        var parts = ColorPickerPanel.Build(scene, ui.Canvas, "Paint Shop", "PAINT", $"Any colour ${ColorPicker.PaintPrice} · drag, type, or pick from the screen",
            $"APPLY  ${ColorPicker.PaintPrice}");
        var picker = parts.Picker;
        var panel = parts.Panel;
        var notEnough = GarageShopUi.Popup(scene, ui.Popups, "Paint Shop Not Enough Money", Icons.Coin, UiStyle.Danger, "NOT ENOUGH MONEY",
            $"A paint job costs ${ColorPicker.PaintPrice}. Watch a video for $500 or spin the fortune wheel.", click);
        picker.paraYetersiz_p = notEnough;
        picker.paintSound = scene.CreateObject("Paint Sound").AddComponent(new AudioSource { Clip = Sounds.Cash, Volume = 0.8f });
        market.paintApplyBtn = parts.ApplyButton;
        BalanceLabel.Show(parts.Balance);

        var applier = rig.GameObject.AddComponent(new ColorPickerDemo { _colorPicker = picker, carMaterial = rig.Paint });

        UiKit.Bind(parts.ScreenPickerButton, click, picker.UI_Button_Picker);
        // The picker reads a copy of the screen taken when it starts: the car must not turn away under the pointer.
        table.HoldWhile = () => picker.PickerState != ScreenPickerState.Idle;
        UiKit.Bind(parts.ApplyButton, click, picker.UI_Button_Apply);
        UiKit.Bind(parts.CancelButton, click, () =>
        {
            picker.UI_Button_Cancel();
            panel.SetActive(false);
        });
        UiKit.Bind(parts.CloseButton, click, () =>
        {
            picker.UI_Button_Cancel();
            panel.SetActive(false);
        });
        panel.SetActive(false);

        // A paint tab in the shop column, after the parts shops and before the plate tab.
        var tab = ui.AddTab("PAINT", Icons.Sun, Color.White, PickerArt.HueStrip, () =>
        {
            ui.OpenAlone(panel);
            // The panel opens on the car's colour as applied, not on white.
            picker.Open(applier.AppliedColor);
            market.MoneySorgula();
        });
        return new PaintShopParts(parts, applier, notEnough, tab);
    }
}
