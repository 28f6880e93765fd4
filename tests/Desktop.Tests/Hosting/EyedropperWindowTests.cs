using System.Globalization;
using System.Text.RegularExpressions;
using CityDrive.Content.Scenes;
using CityDrive.Desktop.Tests.Support;
using CityDrive.Engine.Services;
using CityDrive.Game.ColorPicking;

namespace CityDrive.Desktop.Tests.Hosting;

/// <summary>The screen picker in a real window: it reads the frame the window drew, the right way up.</summary>
public partial class EyedropperWindowTests
{
    [GeneratedRegex(@"Eyedropper check: picked ([0-9A-F]{8}) at (\d+),(\d+)")]
    private static partial Regex Picked();

    [WindowFact]
    public void The_screen_picker_reports_the_drawn_pixel_under_the_pointer()
    {
        using var display = VirtualDisplay.Start();
        using var dir = new TempFolder();
        string shot = dir.File("eyedropper.png");

        var run = GameProcess.Run(display.Name, "--scene", EyedropperCheckSceneBuilder.BuildIndex.ToString(CultureInfo.InvariantCulture),
            "--smoke", "90", "--screenshot", shot, "--data-dir", dir.Path);

        Assert.True(run.ExitCode == 0, run.ToString());
        var picks = Picked().Matches(File.ReadAllText(Path.Combine(dir.Path, FileLog.FileName)));
        Assert.True(picks.Count == 3, $"{picks.Count} picks logged\n{run}");
        var (width, height, rgba) = PngReader.Read(shot);
        int[] quarters = [0, 1, 2]; // lower left, lower right, upper left
        for (int i = 0; i < picks.Count; i++)
        {
            string hex = picks[i].Groups[1].Value;
            int x = int.Parse(picks[i].Groups[2].Value, CultureInfo.InvariantCulture);
            int y = int.Parse(picks[i].Groups[3].Value, CultureInfo.InvariantCulture);
            // The quarter's own colour...
            Assert.Equal(HexColor.Write(EyedropperCheckSceneBuilder.Quarters[quarters[i]]), hex);
            // ...and the pixel of the saved frame under the pointer, whose rows run from the top.
            int p = (((height - 1 - y) * width) + x) * 4;
            Assert.Equal($"{rgba[p]:X2}{rgba[p + 1]:X2}{rgba[p + 2]:X2}FF", hex);
        }
    }
}
