using CityDrive.Desktop.Tests.Support;
using CityDrive.Engine.Services;
using CityDrive.Engine.Storage;

namespace CityDrive.Desktop.Tests.Hosting;

/// <summary>The real executable: a smoke run in a window, and the exits that need no window.</summary>
public class ExecutableTests
{
    [WindowFact]
    public void SmokeRunDrawsAFrameAndSavesIt()
    {
        using var display = VirtualDisplay.Start();
        using var dir = new TempFolder();
        using var home = new TempFolder();
        using var system = new TempFolder();
        string shot = dir.File("shot.png");

        // A home of its own, to see that a run with --data-dir writes nothing of the game's anywhere else. The system
        // libraries under the game (the audio server's client, the GL driver's shader cache) keep their own files in
        // the XDG config, cache and runtime folders, given folders of their own outside that home.
        var runtimeDir = Directory.CreateDirectory(Path.Combine(system.Path, "run"));
        if (!OperatingSystem.IsWindows())
            runtimeDir.UnixFileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        var run = GameProcess.Run(display.Name, ["--smoke", "120", "--screenshot", shot, "--data-dir", dir.Path],
            new Dictionary<string, string?>
            {
                ["HOME"] = home.Path,
                ["XDG_DATA_HOME"] = null,
                ["XDG_STATE_HOME"] = null,
                ["XDG_CONFIG_HOME"] = Path.Combine(system.Path, "config"),
                ["XDG_CACHE_HOME"] = Path.Combine(system.Path, "cache"),
                ["XDG_RUNTIME_DIR"] = runtimeDir.FullName,
            }, null);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(shot), $"no screenshot was written\n{run}");
        var (width, height, rgba) = PngReader.Read(shot);
        Assert.Equal((1280, 720), (width, height));
        var look = ScreenLook.Of(rgba);
        Assert.True(look.DistinctColours >= 64, $"only {look.DistinctColours} distinct colours: the frame looks blank");
        Assert.True(look.DetailShare >= 0.02, $"only {look.DetailShare:P1} of the pixels are neither near-black nor the main colour {look.MainColour:X6}");
        Assert.True(File.Exists(Path.Combine(dir.Path, StoreLocation.FileName)), "the save data was not created in --data-dir");
        Assert.True(File.Exists(Path.Combine(dir.Path, FileLog.FileName)), "the log was not written beside the save data");
        Assert.Contains("\"game_start\"", File.ReadAllText(dir.File("analytics.jsonl")), StringComparison.Ordinal);
        Assert.True(File.Exists(dir.File("consent.json")), "the consent layer's file is not beside the save data");
        Assert.Empty(GameFilesIn(home.Path));
        Assert.Empty(GameFilesIn(system.Path));
    }

    /// <summary>Files and folders of the game's own under a folder: its save, log, settings, consent and analytics, or anything named after it.</summary>
    private static string[] GameFilesIn(string folder)
    {
        string[] own = [StoreLocation.FileName, FileLog.FileName, "settings.json", "consent.json", "analytics.jsonl"];
        return [.. Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories)
            .Where(p => own.Contains(Path.GetFileName(p)) || Path.GetFileName(p).Contains("citydrive", StringComparison.OrdinalIgnoreCase))];
    }

    [WindowTheory]
    [InlineData("1")]
    [InlineData("0.75")]
    public void AfterTheLaunchPanelTheWindowShowsTheMenuOverTheCity(string renderScale)
    {
        using var display = VirtualDisplay.Start();
        using var dir = new TempFolder();
        // A returning player: consent answered, and no advert fills, so nothing covers the menu.
        using (var store = SqlitePlayerStore.Open(Path.Combine(dir.Path, StoreLocation.FileName), NullLog.Instance))
            store.SetInt("consent.status", 3);
        File.WriteAllText(dir.File("settings.json"), $$"""{ "ads.fillRate": "0", "graphics.renderScale": "{{renderScale}}" }""");
        string shot = dir.File("menu.png");

        // 8 s of launch panel at 60 frames a second, and a little more.
        var run = GameProcess.Run(display.Name, "--smoke", "560", "--screenshot", shot, "--data-dir", dir.Path);

        Assert.True(run.ExitCode == 0, run.ToString());
        var (width, height, rgba) = PngReader.Read(shot);
        double Share(int x0, int x1, Func<int, int, int, bool> test, int y0 = 0, int y1 = -1)
        {
            int hits = 0, all = 0;
            for (int y = y0; y < (y1 < 0 ? height : y1); y++)
            {
                for (int x = x0; x < x1; x++, all++)
                {
                    int i = ((y * width) + x) * 4;
                    if (test(rgba[i], rgba[i + 1], rgba[i + 2]))
                        hits++;
                }
            }
            return hits / (double)all;
        }
        // The menu's orange (the title, the garage button, the free-ride badge) on the left...
        double orange = Share(0, width / 2, static (r, g, b) => r > 190 && g is > 90 and < 170 && b < 80);
        // ...and the lit city on the right: sky, buildings, the car; not the dark launch panel.
        double lit = Share(width / 2, width, static (r, g, b) => r + g + b > 300);
        Assert.True(orange > 0.01, $"only {orange:P2} of the left half is the menu's orange: the menu is not showing");
        Assert.True(lit > 0.3, $"only {lit:P2} of the right half is lit: the city behind the menu is not showing");
        // The view the right way up, drawn smaller or not: sky and towers above, the plaza's dark ground below.
        double litTop = Share(width / 2, width, static (r, g, b) => r + g + b > 300, 0, height / 8);
        double litBottom = Share(width / 2, width, static (r, g, b) => r + g + b > 300, height * 7 / 8, height);
        Assert.True(litTop > litBottom, $"the top of the right half ({litTop:P0} lit) is darker than its bottom ({litBottom:P0}): the view is upside down");
    }

    [WindowFact]
    public void WithTheDefaultFillRateTheLaunchCounterIsReadableAndNoBannerCoversIt()
    {
        using var display = VirtualDisplay.Start();
        using var dir = new TempFolder();
        // A returning player, and the build's own settings: every advert request fills.
        File.WriteAllText(dir.File("consent.json"), """{"answered":true,"personalisedAds":false}""");
        string shot = dir.File("launch.png");

        // 1 s of game time (a smoke run's frames count at the menu's 60 a second): the banner has loaded (0.5 s), the
        // app-open advert (5 s) not yet.
        var run = GameProcess.Run(display.Name, "--smoke", "60", "--screenshot", shot, "--data-dir", dir.Path);

        Assert.True(run.ExitCode == 0, run.ToString());
        var (width, height, rgba) = PngReader.Read(shot);
        Assert.Equal((1280, 720), (width, height));
        int Count(int x0, int y0, int x1, int y1, Func<int, int, int, bool> test)
        {
            int hits = 0;
            for (int y = y0; y < y1; y++)
            {
                for (int x = x0; x < x1; x++)
                {
                    int i = ((y * width) + x) * 4;
                    if (test(rgba[i], rgba[i + 1], rgba[i + 2]))
                        hits++;
                }
            }
            return hits;
        }
        // The counter: white bold digits at the bottom centre of the launch panel, over its spinner.
        int digits = Count(590, 610, 690, 645, static (r, g, b) => r > 200 && g > 200 && b > 200);
        // The banner would be a strip along the bottom edge, its outline and "ADVERT" in the advert orange.
        int banner = Count(322, 619, 580, 720, static (r, g, b) => r > 200 && g is > 140 and < 210 && b < 100);
        Assert.True(digits > 30, $"only {digits} white pixels where the launch counter should be");
        Assert.True(banner < 10, $"{banner} advert-orange pixels along the bottom edge: a banner covers the launch panel");
    }

    public static TheoryData<string[], int, string> Refusals => new()
    {
        { ["--no-such-option"], 2, "--no-such-option" },
        { ["--scene", "abc"], 2, "abc" },
        { ["--scene", "4711"], 2, "no scene with build index 4711" },
        { ["--screenshot", "x.png"], 2, "--screenshot needs --smoke" },
        { ["--smoke", "10"], 1, "DISPLAY is not set" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void RefusesBeforeOpeningAWindow(string[] args, int exitCode, string message)
    {
        // No DISPLAY at all: were a window opened, raylib would crash the process instead.
        var run = GameProcess.Run(null, args);

        Assert.True(run.ExitCode == exitCode, run.ToString());
        Assert.Contains(message, run.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void ASecondCopyOnTheSameSaveDataExitsWithThree()
    {
        using var dir = new TempFolder();
        using var first = SqlitePlayerStore.Open(Path.Combine(dir.Path, StoreLocation.FileName), NullLog.Instance);

        // The store is opened before the window, so a display that does not exist is never reached.
        var run = GameProcess.Run(":4711", "--data-dir", dir.Path, "--smoke", "1");

        Assert.True(run.ExitCode == 3, run.ToString());
        Assert.Contains("Another copy of CityDrive is already running", run.Error, StringComparison.Ordinal);
    }

    /// <summary>What a screenshot looks like in numbers.</summary>
    private readonly record struct ScreenLook(int DistinctColours, double DetailShare, int MainColour)
    {
        public static ScreenLook Of(byte[] rgba)
        {
            var counts = new Dictionary<int, int>();
            int pixels = rgba.Length / 4;
            for (int i = 0; i < pixels; i++)
            {
                int c = (rgba[i * 4] << 16) | (rgba[(i * 4) + 1] << 8) | rgba[(i * 4) + 2];
                counts[c] = counts.GetValueOrDefault(c) + 1;
            }
            int main = counts.MaxBy(kv => kv.Value).Key;
            int detail = 0;
            for (int i = 0; i < pixels; i++)
            {
                int r = rgba[i * 4], g = rgba[(i * 4) + 1], b = rgba[(i * 4) + 2];
                bool nearBlack = r <= 24 && g <= 24 && b <= 24;
                bool nearMain = Math.Abs(r - (main >> 16)) <= 6 && Math.Abs(g - ((main >> 8) & 0xFF)) <= 6 && Math.Abs(b - (main & 0xFF)) <= 6;
                if (!nearBlack && !nearMain)
                    detail++;
            }
            return new ScreenLook(counts.Count, detail / (double)pixels, main);
        }
    }
}
