/*
 * Builds the colour picker panel in a headless host and gives tests a player's means of using it:
 * editing its text fields or dragging with the pointer. The constructor builds the scene, runs a
 * frame and then starts recording changes. Tests act through the edit and pointer methods and read
 * the outcome from properties that look at the live panel on every access.
 */
using System.Numerics;
using CityDrive.Content.Features.Paint;
using CityDrive.Content.Ui;
using CityDrive.Engine.Core;
using CityDrive.Engine.Hosting;
using CityDrive.Engine.Rendering;
using CityDrive.Engine.UI;
using CityDrive.Game.ColorPicking;

namespace CityDrive.Game.Tests.ColorPicking;

/// <summary>The game's colour picker panel on a canvas in a headless host (1920×1080), started, with every report counted.</summary>
internal sealed class PickerFixture
{
    public PickerFixture(Action<Scene, ColorPickerParts>? setUp = null, Engine.Storage.IPlayerStore? store = null)
    {
        ColorPickerParts? parts = null;
        (Host, _) = TestScenes.One<Marker>((scene, marker) =>
        {
            var canvas = UiKit.Canvas(scene, "Canvas");
            parts = ColorPickerPanel.Build(scene, canvas, "Picker", "PAINT", "", "APPLY");
            // Runs while the scene is being built, before the Changes listener exists, so colours
            // set here are not recorded.
            setUp?.Invoke(scene, parts);
        }, store: store);
        Parts = parts!;
        Host.Input.PointerPosition = new Vector2(-1f, -1f);
        Host.Step();
        Picker.OnChanged.AddListener(Changes.Add);
    }

    public HeadlessHost Host { get; }

    public ColorPickerParts Parts { get; }

    public ColorPicker Picker => Parts.Picker;

    /// <summary>Every colour the controller raised <see cref="ColorPicker.OnChanged"/> with.</summary>
    public List<Color> Changes { get; } = [];

    public string[] ChannelTexts => [.. Parts.Channels.Select(c => c._input!.Text)];

    public string HexText => Parts.Hex._input!.Text;

    public float Hue => Parts.Hsb.Hue;

    public Vector2 Handle => Parts.AreaPicker.NormalizedValue;

    /// <summary>The player edits a field: focus, the text, then leaving it.</summary>
    public static void Edit(InputField field, string text)
    {
        // The text is assigned between gaining and losing focus, so that leaving the field ends an
        // edit that already holds the new text.
        field.ActivateInputField();
        field.Text = text;
        field.DeactivateInputField();
    }

    public void EditChannel(int i, string text) => Edit(Parts.Channels[i]._input!, text);

    public void EditHex(string text) => Edit(Parts.Hex._input!, text);

    /// <summary>A window pixel at a share of a rectangle (beyond 0..1 lies outside it).</summary>
    public static Vector2 At(RectTransform rect, float x, float y)
    {
        // With a rectangle at X 100 and 200 wide, a share of 0.25 gives pixel 150 and 1.5 gives
        // 400, past its right edge.
        var r = rect.GetScreenRect();
        return new Vector2(r.X + (x * r.Width), r.Y + (y * r.Height));
    }

    /// <summary>
    /// Leaves the button down. A drag is Press, then Hold at further pixels, then Release, which
    /// lets go wherever the pointer was last put.
    /// </summary>
    public void Press(Vector2 pixel)
    {
        Host.Input.PointerPosition = pixel;
        Host.Input.SetPointerButton(0, true);
        Host.Step();
    }

    public void Hold(Vector2 pixel, int frames = 1)
    {
        Host.Input.PointerPosition = pixel;
        Host.Step(frames);
    }

    public void Release()
    {
        Host.Input.SetPointerButton(0, false);
        Host.Step();
    }

    public sealed class Marker : Behaviour;
}
