/*
 * Checks how a command line becomes a LaunchOptions value or a refusal with a reason. The tests
 * hand argument arrays to LaunchOptions.Parse with a freshly created scene catalogue and string
 * writers in place of the console, so no game starts. Parse answers in three ways: null when the
 * run should go on, ExitCodes.Ok after printing help, and ExitCodes.BadArguments after writing the
 * reason to the error writer. The private Parse helper gathers code, options and error text for
 * the tests that don't need the normal output.
 */
using CityDrive.Content;
using CityDrive.Content.Scenes;
using CityDrive.Desktop.Hosting;

namespace CityDrive.Desktop.Tests.Hosting;

public class LaunchOptionsTests
{
    /// <summary>
    /// Each row pairs arguments with the whole expected result; properties not named keep their
    /// defaults. Some options set more than their own property: --join alone gives Scene = 6, and
    /// --scene 98 with --bench fills both Scene and BenchScene with 98. The --size separator may be
    /// x or X, so 640X360 reads as (640, 360).
    /// </summary>
    public static TheoryData<string[], LaunchOptions> Accepted => new()
    {
        { [], new LaunchOptions() },
        { ["--scene", "1", "--data-dir", "/tmp/save"], new LaunchOptions { Scene = 1, DataDir = "/tmp/save" } },
        { ["--smoke", "5", "--screenshot", "a.png"], new LaunchOptions { SmokeFrames = 5, Screenshot = "a.png" } },
        { ["--bench", "--baseline"], new LaunchOptions { Bench = true, Baseline = true } },
        { ["--scene", "98", "--bench"], new LaunchOptions { Bench = true, Scene = 98, BenchScene = 98 } },
        { ["--scene", "2", "--bench", "--rain", "--hour", "22"], new LaunchOptions { Bench = true, Scene = 2, BenchScene = 2, Rain = true, Hour = 22f } },
        { ["--join", "10.0.0.7:4000"], new LaunchOptions { JoinAddress = "10.0.0.7:4000", Scene = 6 } },
        { ["--join", "city.example.org", "--room", "Night Run", "--smoke", "9", "--screenshot", "a.png"],
            new LaunchOptions { JoinAddress = "city.example.org", Room = "Night Run", Scene = 6, SmokeFrames = 9, Screenshot = "a.png" } },
        { ["--host-room", "Mine", "--port", "27999", "--scene", "6"], new LaunchOptions { HostRoom = "Mine", Port = 27999, Scene = 6 } },
        { ["--scene", "2", "--bench", "--size", "1920x1080"], new LaunchOptions { Bench = true, Scene = 2, BenchScene = 2, Size = (1920, 1080) } },
        { ["--bench", "--baseline", "--size", "640X360"], new LaunchOptions { Bench = true, Baseline = true, Size = (640, 360) } },
        { ["--scene", "2", "--bench", "--screenshot", "a.png"], new LaunchOptions { Bench = true, Scene = 2, BenchScene = 2, Screenshot = "a.png" } },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void ReadsWhatItIsGiven(string[] args, LaunchOptions expected)
    {
        var (code, options, error) = Parse(args);

        // The error text goes into the failure message, since the exit code alone would not say
        // which check refused the arguments.
        Assert.True(code is null, $"refused with {code}: {error}");
        // Expected and parsed options are separate objects, so this needs LaunchOptions to compare
        // by value. It also catches an option that was set without being asked for.
        Assert.Equal(expected, options);
    }

    /// <summary>
    /// The first string is a fragment of the expected error and the rest are the arguments; params
    /// has to come last. Rows meant for one check satisfy the others: --hour 25 comes with --scene
    /// 2 --bench, so only its range can fail, and 100x100 is well formed but below 640x360, while
    /// 1920 has no height.
    /// </summary>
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
    [InlineData("--join: The port must be a number from 1 to 65535, not \"99999\"", "--join", "host:99999")]
    [InlineData("--join: Type the server's address", "--join", " ")]
    [InlineData("--join: A server address cannot hold spaces or control characters", "--join", "ho\u0007st")]
    [InlineData("--join and --host-room cannot be combined", "--join", "a", "--host-room", "b")]
    [InlineData("--room goes with --join", "--room", "r")]
    [InlineData("--port goes with --host-room", "--join", "a:1", "--port", "2")]
    [InlineData("--port needs a port number from 1 to 65535, not 0", "--host-room", "r", "--port", "0")]
    [InlineData("--room: A room name cannot hold control characters", "--join", "a", "--room", "bad\nname")]
    [InlineData("--host-room: The room needs a name", "--host-room", "  ")]
    [InlineData("leave out --scene", "--join", "a", "--scene", "2")]
    [InlineData("cannot be combined with --bench", "--host-room", "r", "--bench")]
    [InlineData("--size only goes with --bench", "--size", "1920x1080")]
    [InlineData("like 1920x1080, not \"1920\"", "--bench", "--size", "1920")]
    [InlineData("like 1920x1080, not \"-1x5\"", "--bench", "--size", "-1x5")]
    [InlineData("from 640x360 to 7680x4320, not 100x100", "--bench", "--size", "100x100")]
    public void RefusesWithExitCodeTwoAndSaysWhy(string message, params string[] args)
    {
        var (code, _, error) = Parse(args);

        Assert.Equal(ExitCodes.BadArguments, code);
        // Only a fragment is compared, so the wording around it can change without breaking the
        // row.
        Assert.Contains(message, error, StringComparison.Ordinal);
    }

    [Fact]
    public void HelpListsTheOptionsAndEndsTheRun()
    {
        // Calls LaunchOptions.Parse directly because the help text goes to the normal output,
        // which the helper discards.
        var output = new StringWriter();
        var code = LaunchOptions.Parse(["--help"], GameScenes.CreateCatalog(), output, new StringWriter(), out _);

        Assert.Equal(ExitCodes.Ok, code);
        foreach (var option in new[] { "--data-dir", "--scene", "--smoke", "--screenshot", "--bench", "--baseline", "--join", "--room", "--host-room", "--port" })
            Assert.Contains(option, output.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void ARoomNameOfTenThousandCharactersIsRefusedWithoutBeingEchoed()
    {
        // The name is far over the limit of 32, so an error that quoted it would run past 10,000
        // characters.
        var (code, _, error) = Parse(["--join", "a", "--room", new string('x', 10_000)]);

        Assert.Equal(ExitCodes.BadArguments, code);
        Assert.Contains("at most 32 characters", error, StringComparison.Ordinal);
        // The bound of 500 leaves room for the explanation but not for the rejected name.
        Assert.True(error.Length < 500, $"{error.Length} characters of error");
    }

    /// <summary>
    /// IsType demands exactly BenchSceneBuilder, so this fails if another builder is registered
    /// under its build index.
    /// </summary>
    [Fact]
    public void TheBenchSceneIsInTheCatalogue() =>
        Assert.IsType<BenchSceneBuilder>(GameScenes.CreateCatalog().Get(BenchSceneBuilder.BuildIndex));

    /// <summary>
    /// Runs the parser with a new catalogue and new writers each time, so no case sees another's
    /// output. Code is null when the arguments were accepted; Error is then only useful as a
    /// diagnostic.
    /// </summary>
    private static (int? Code, LaunchOptions Options, string Error) Parse(string[] args)
    {
        var error = new StringWriter();
        var code = LaunchOptions.Parse(args, GameScenes.CreateCatalog(), new StringWriter(), error, out var options);
        return (code, options, error.ToString());
    }
}
