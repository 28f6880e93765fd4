using CityDrive.Content;
using CityDrive.Content.Scenes;
using CityDrive.Desktop.Hosting;

namespace CityDrive.Desktop.Tests.Hosting;

public class LaunchOptionsTests
{
    public static TheoryData<string[], LaunchOptions> Accepted => new()
    {
        { [], new LaunchOptions() },
        { ["--scene", "1", "--data-dir", "/tmp/save"], new LaunchOptions { Scene = 1, DataDir = "/tmp/save" } },
        { ["--smoke", "5", "--screenshot", "a.png"], new LaunchOptions { SmokeFrames = 5, Screenshot = "a.png" } },
        { ["--bench", "--baseline"], new LaunchOptions { Bench = true, Baseline = true } },
        { ["--scene", "98", "--bench"], new LaunchOptions { Bench = true, Scene = 98, BenchScene = 98 } },
        { ["--scene", "2", "--bench", "--rain", "--hour", "22"], new LaunchOptions { Bench = true, Scene = 2, BenchScene = 2, Rain = true, Hour = 22f } },
        { ["--scene", "2", "--bench", "--size", "1920x1080"], new LaunchOptions { Bench = true, Scene = 2, BenchScene = 2, Size = (1920, 1080) } },
        { ["--bench", "--baseline", "--size", "640X360"], new LaunchOptions { Bench = true, Baseline = true, Size = (640, 360) } },
        { ["--scene", "2", "--bench", "--screenshot", "a.png"], new LaunchOptions { Bench = true, Scene = 2, BenchScene = 2, Screenshot = "a.png" } },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void ReadsWhatItIsGiven(string[] args, LaunchOptions expected)
    {
        var (code, options, error) = Parse(args);

        Assert.True(code is null, $"refused with {code}: {error}");
        Assert.Equal(expected, options);
    }

    [Theory]
    [InlineData("no scene with build index 5", "--scene", "5")]
    [InlineData("at least 1", "--smoke", "0")]
    [InlineData("--baseline only goes with --bench", "--baseline")]
    [InlineData("leave out --scene", "--bench", "--baseline", "--scene", "0")]
    [InlineData("cannot be combined", "--bench", "--smoke", "3")]
    [InlineData("--screenshot needs --smoke", "--screenshot", "a.png")]
    [InlineData("--smoke", "--smoke")]
    [InlineData("--smoke needs a whole number, not \"abc\"", "--smoke", "abc")]
    [InlineData("--scene needs a whole number, not \"1.5\"", "--scene", "1.5")]
    [InlineData("--data-dir needs a folder name", "--data-dir", "")]
    [InlineData("--data-dir needs a folder name", "--data-dir", "  ")]
    [InlineData("--rain and --hour go with --bench --scene N", "--bench", "--rain")]
    [InlineData("--rain and --hour go with --bench --scene N", "--scene", "2", "--hour", "3")]
    [InlineData("an hour from 0 to 24", "--scene", "2", "--bench", "--hour", "25")]
    [InlineData("--size only goes with --bench", "--size", "1920x1080")]
    [InlineData("like 1920x1080, not \"1920\"", "--bench", "--size", "1920")]
    [InlineData("like 1920x1080, not \"-1x5\"", "--bench", "--size", "-1x5")]
    [InlineData("from 640x360 to 7680x4320, not 100x100", "--bench", "--size", "100x100")]
    public void RefusesWithExitCodeTwoAndSaysWhy(string message, params string[] args)
    {
        var (code, _, error) = Parse(args);

        Assert.Equal(ExitCodes.BadArguments, code);
        Assert.Contains(message, error, StringComparison.Ordinal);
    }

    [Fact]
    public void HelpListsTheOptionsAndEndsTheRun()
    {
        var output = new StringWriter();
        var code = LaunchOptions.Parse(["--help"], GameScenes.CreateCatalog(), output, new StringWriter(), out _);

        Assert.Equal(ExitCodes.Ok, code);
        foreach (var option in new[] { "--data-dir", "--scene", "--smoke", "--screenshot", "--bench", "--baseline" })
            Assert.Contains(option, output.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void TheBenchSceneIsInTheCatalogue() =>
        Assert.IsType<BenchSceneBuilder>(GameScenes.CreateCatalog().Get(BenchSceneBuilder.BuildIndex));

    private static (int? Code, LaunchOptions Options, string Error) Parse(string[] args)
    {
        var error = new StringWriter();
        var code = LaunchOptions.Parse(args, GameScenes.CreateCatalog(), new StringWriter(), error, out var options);
        return (code, options, error.ToString());
    }
}
