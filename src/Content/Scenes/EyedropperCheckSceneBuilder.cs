using System.Globalization;
using CityDrive.Content.Features.Paint;
using CityDrive.Engine.Scenes;
using CityDrive.Game.ColorPicking;

namespace CityDrive.Content.Scenes;

/// <summary>
/// Build index 94, a check of the screen picker on the real drawn frame: four flat colours, one in each quarter of
/// the window, and the colour picker panel. A few frames in, the picker copies the screen and the scene holds the
/// pointer over one quarter after another, logging "Eyedropper check: picked RRGGBBAA at X,Y" (pointer pixels,
/// origin bottom left) for each.
/// </summary>
public sealed class EyedropperCheckSceneBuilder : ISceneBuilder
{
    public const int BuildIndex = 94;

    /// <summary>The quarters' colours: lower left, lower right, upper left, upper right.</summary>
    public static readonly Color[] Quarters =
    [
        Color.FromBytes(12, 200, 90), Color.FromBytes(230, 120, 20), Color.FromBytes(40, 60, 210), Color.FromBytes(250, 250, 250),
    ];

    public string Name => "Eyedropper check";

    public IEnumerable<float> Build(Scene scene)
    {
        var check = scene.CreateObject("Eyedropper Check").AddComponent<EyedropperCheck>();
        var canvas = UiKit.Canvas(scene, "Canvas");
        Vector2[] corners = [UiAnchor.BottomLeft, UiAnchor.BottomRight, UiAnchor.TopLeft, UiAnchor.TopRight];
        for (int i = 0; i < 4; i++)
        {
            var quarter = scene.CreateObject($"Quarter {i}", canvas);
            var rect = quarter.AddComponent<RectTransform>();
            rect.AnchorMin = new Vector2(corners[i].X * 0.5f, corners[i].Y * 0.5f);
            rect.AnchorMax = rect.AnchorMin + new Vector2(0.5f, 0.5f);
            rect.SizeDelta = Vector2.Zero;
            quarter.AddComponent(new Image { Color = Quarters[i], RaycastTarget = false });
        }
        var parts = ColorPickerPanel.Build(scene, canvas, "Picker", "EYEDROPPER", "Checks the screen picker", "APPLY");
        check.Picker = parts.Picker;
        yield return 1f;
    }

    /// <summary>Starts the screen picker and holds the pointer still over each quarter in turn, logging what it picked.</summary>
    private sealed class EyedropperCheck : Behaviour
    {
        private const int StartFrame = 20;
        private const int Hold = 10;
        private int frame;

        public ColorPicker? Picker;

        protected override void OnFrame()
        {
            frame++;
            if (Picker is null)
                return;
            if (frame == StartFrame)
            {
                Picker.UI_Button_Picker();
                return;
            }
            if (frame <= StartFrame + 1)
                return;
            int step = (frame - StartFrame - 2) / Hold;
            var size = Runtime.Input.ScreenSize;
            // A point a tenth in from the outer corner of the quarter: lower left, lower right, upper left.
            Vector2[] points = [new(size.X * 0.1f, size.Y * 0.1f), new(size.X * 0.55f, size.Y * 0.1f), new(size.X * 0.1f, size.Y * 0.9f)];
            if (step >= points.Length)
                return;
            var point = new Vector2(MathF.Floor(points[step].X) + 0.5f, MathF.Floor(points[step].Y) + 0.5f);
            bool last = (frame - StartFrame - 2) % Hold == Hold - 1;
            if (last && Picker.PickerState == ScreenPickerState.Tracking)
            {
                // The picker has followed this point for the frames before this one.
                Runtime.Log.Info(string.Create(CultureInfo.InvariantCulture,
                    $"Eyedropper check: picked {HexColor.Write(Picker.CurrentColor)} at {(int)point.X},{(int)point.Y}"));
            }
            // Set before the picker's own frame call reads it (this object comes first).
            Runtime.Input.PointerPosition = point;
        }
    }
}
