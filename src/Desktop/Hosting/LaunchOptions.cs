using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using CityDrive.Engine.Scenes;
using CityDrive.Game.GameFlow;
using CityDrive.Game.Online;
using CityDrive.Net;

namespace CityDrive.Desktop.Hosting;

/// <summary>What the command line asked for.</summary>
public sealed record LaunchOptions
{
    /// <summary>The save-data folder from --data-dir, or null for the environment's or the default one.</summary>
    public string? DataDir { get; init; }

    /// <summary>Build index of the first scene.</summary>
    public int Scene { get; init; }

    /// <summary>Frames to run before quitting, for a smoke test; null runs until the window closes.</summary>
    public int? SmokeFrames { get; init; }

    /// <summary>Where to save the last frame of a smoke run as PNG.</summary>
    public string? Screenshot { get; init; }

    /// <summary>Run the rendering bench: on the bench scene, or on the scene given with --scene.</summary>
    public bool Bench { get; init; }

    /// <summary>With <see cref="Bench"/>: the scene --scene asked for, or null for the bench scene.</summary>
    public int? BenchScene { get; init; }

    /// <summary>With <see cref="Bench"/>: draw the bench with plain raylib calls instead of the engine.</summary>
    public bool Baseline { get; init; }

    /// <summary>With <see cref="Bench"/> on a scene: the bench's save holds the rain choice.</summary>
    public bool Rain { get; init; }

    /// <summary>With <see cref="Bench"/> on a scene: the hour the city's clock starts at, or null for the default.</summary>
    public float? Hour { get; init; }

    /// <summary>--join as typed: the room server to go straight to, in the online city.</summary>
    public string? JoinAddress { get; init; }

    /// <summary>The server of <see cref="JoinAddress"/>, or null when there is none (or it does not read).</summary>
    public ServerAddress? Join => JoinAddress is { } text && ServerAddress.TryParse(text, out var address, out _) ? address : null;

    /// <summary>--room: the room to join there (made if absent); "City" when not given.</summary>
    public string? Room { get; init; }

    /// <summary>--host-room: host a room of this name in the game and join it.</summary>
    public string? HostRoom { get; init; }

    /// <summary>--port: the UDP port the hosted room server listens on.</summary>
    public int? Port { get; init; }

    /// <summary>The room the online city goes into at start: the one joined or the one hosted.</summary>
    public string OnlineRoom => HostRoom ?? Room ?? DefaultRoom;

    /// <summary>The room --join goes into when --room is not given.</summary>
    public const string DefaultRoom = "City";

    /// <summary>With <see cref="Bench"/>: the window's size in pixels, in place of the one the settings file gives.</summary>
    public (int Width, int Height)? Size { get; init; }

    /// <summary>The smallest and largest window <c>--size</c> takes.</summary>
    public const int MinWidth = 640, MinHeight = 360, MaxWidth = 7680, MaxHeight = 4320;

    /// <summary>
    /// Reads the command line. Returns null with the options when the game should start, or an exit code when
    /// it should not: 0 after --help, <see cref="ExitCodes.BadArguments"/> after printing what was wrong.
    /// </summary>
    public static int? Parse(string[] args, SceneCatalog catalog, TextWriter output, TextWriter error, out LaunchOptions options)
    {
        options = new LaunchOptions();
        var dataDir = new Option<string>("--data-dir") { Description = "Folder for the save data and the log (default: $CITYDRIVE_DATA_DIR, else ~/.local/share/citydrive).", HelpName = "DIR" };
        var scene = new Option<int>("--scene") { Description = "Build index of the scene to start in.", HelpName = "N", DefaultValueFactory = _ => 0, CustomParser = r => WholeNumber(r, "--scene") ?? 0 };
        var smoke = new Option<int?>("--smoke") { Description = "Run N frames, then quit (for smoke tests).", HelpName = "N", CustomParser = r => WholeNumber(r, "--smoke") };
        var screenshot = new Option<string>("--screenshot") { Description = "With --smoke or --bench: save the last frame as a PNG file (the bench then steps the game 1/60 s a frame, so two runs show the same moment).", HelpName = "FILE" };
        var bench = new Option<bool>("--bench") { Description = "Run the rendering bench (600 frames, uncapped) and print frame times; with --scene N, on that scene." };
        var baseline = new Option<bool>("--baseline") { Description = "With --bench: draw the same frame with plain raylib calls, for comparison." };
        var rain = new Option<bool>("--rain") { Description = "With --bench --scene N: bench it in the rain." };
        var hour = new Option<float?>("--hour") { Description = "With --bench --scene N: start the city's clock at this hour (0 to 24).", HelpName = "H" };
        var join = new Option<string>("--join") { Description = $"Go straight into a room of the room server at HOST:PORT (port {Protocol.DefaultPort} when left out), in the online city.", HelpName = "HOST:PORT" };
        var room = new Option<string>("--room") { Description = $"With --join: the room to join, made if there is none (default \"{DefaultRoom}\").", HelpName = "NAME" };
        var hostRoom = new Option<string>("--host-room") { Description = "Host a room of this name in the game (others join this machine) and drive in it.", HelpName = "NAME" };
        var port = new Option<int?>("--port") { Description = $"With --host-room: the UDP port to host on (default {Protocol.DefaultPort}).", HelpName = "N", CustomParser = r => WholeNumber(r, "--port") };
        var size = new Option<(int, int)?>("--size") { Description = "With --bench: the window's size, for example 1920x1080 (default: the settings file's window size).", HelpName = "WxH", CustomParser = WindowSize };
        var root = new RootCommand("CityDrive: drive around the city.") { dataDir, scene, smoke, screenshot, bench, baseline, rain, hour, size, join, room, hostRoom, port };

        var result = root.Parse(args);
        if (result.Action is HelpAction)
        {
            result.Invoke(new InvocationConfiguration { Output = output, Error = error });
            return ExitCodes.Ok;
        }
        var problems = result.Errors.Select(e => e.Message).ToList();
        if (problems.Count == 0)
        {
            options = new LaunchOptions
            {
                DataDir = result.GetValue(dataDir),
                Scene = result.GetValue(scene),
                SmokeFrames = result.GetValue(smoke),
                Screenshot = result.GetValue(screenshot),
                Bench = result.GetValue(bench),
                Baseline = result.GetValue(baseline),
                Rain = result.GetValue(rain),
                Hour = result.GetValue(hour),
                Room = result.GetValue(room),
                HostRoom = result.GetValue(hostRoom),
                Port = result.GetValue(port),
                JoinAddress = result.GetValue(join),
                Size = result.GetValue(size),
            };
            bool sceneGiven = result.GetResult(scene) is { Implicit: false };
            if (options.Bench && sceneGiven)
                options = options with { BenchScene = options.Scene };
            problems.AddRange(options.Check(catalog, sceneGiven));
            if (options.Join is not null || options.HostRoom is not null)
                options = options with { Scene = SceneIndices.OnlineCity };
        }
        if (problems.Count > 0)
        {
            foreach (var p in problems)
                error.WriteLine($"citydrive: {p}");
            error.WriteLine("Run citydrive --help to see the options.");
            return ExitCodes.BadArguments;
        }
        // The root has no action of its own, so any action here is a built-in one such as --version.
        if (result.Action is not null)
            return result.Invoke(new InvocationConfiguration { Output = output, Error = error });
        return null;
    }

    /// <summary>The option's value as a whole number, or null after noting the error ("--smoke needs a whole number...").</summary>
    private static int? WholeNumber(ArgumentResult result, string option)
    {
        if (result.Tokens.Count == 0)
            return null;
        string text = result.Tokens[^1].Value;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
            return value;
        result.AddError($"{option} needs a whole number, not \"{text}\".");
        return null;
    }

    /// <summary>"WxH" as a width and a height, or null after noting the error.</summary>
    private static (int, int)? WindowSize(ArgumentResult result)
    {
        if (result.Tokens.Count == 0)
            return null;
        string text = result.Tokens[^1].Value;
        var parts = text.Split('x', 'X');
        if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h))
        {
            if (w is >= MinWidth and <= MaxWidth && h is >= MinHeight and <= MaxHeight)
                return (w, h);
            result.AddError($"--size needs a window from {MinWidth}x{MinHeight} to {MaxWidth}x{MaxHeight}, not {text}.");
            return null;
        }
        result.AddError($"--size needs a width and a height like 1920x1080, not \"{text}\".");
        return null;
    }

    private IEnumerable<string> Check(SceneCatalog catalog, bool sceneGiven)
    {
        if (DataDir is not null && string.IsNullOrWhiteSpace(DataDir))
            yield return "--data-dir needs a folder name; leave the option out to use the default folder.";
        if (!catalog.Contains(Scene))
            yield return $"there is no scene with build index {Scene}; the scenes are {string.Join(", ", catalog.Indices)}.";
        if (SmokeFrames is < 1)
            yield return $"--smoke needs a number of frames of at least 1, not {SmokeFrames}.";
        if (Screenshot is not null && SmokeFrames is null && !Bench)
            yield return "--screenshot needs --smoke N or --bench: the screenshot is the last frame of the run.";
        if (Screenshot is { Length: 0 })
            yield return "--screenshot needs a file name.";
        if (Baseline && !Bench)
            yield return "--baseline only goes with --bench.";
        if (Bench && Baseline && sceneGiven)
            yield return "--bench --baseline draws the bench scene; leave out --scene.";
        if ((Rain || Hour is not null) && BenchScene is null)
            yield return "--rain and --hour go with --bench --scene N.";
        if (Hour is < 0f or > 24f)
            yield return $"--hour needs an hour from 0 to 24, not {Hour}.";
        if (Size is not null && !Bench)
            yield return "--size only goes with --bench (the game's window size is in the settings).";
        if (Bench && SmokeFrames is not null)
            yield return "--bench and --smoke cannot be combined.";
        foreach (var problem in OnlineProblems(sceneGiven))
            yield return problem;
    }

    private IEnumerable<string> OnlineProblems(bool sceneGiven)
    {
        if (JoinAddress is not null && !ServerAddress.TryParse(JoinAddress, out _, out string addressProblem))
            yield return $"--join: {addressProblem}";
        if (JoinAddress is not null && HostRoom is not null)
            yield return "--join and --host-room cannot be combined: host a room, or join one.";
        if (Room is not null && JoinAddress is null)
            yield return HostRoom is null ? "--room goes with --join HOST:PORT." : "--room goes with --join; --host-room names its room itself.";
        if (Port is not null && HostRoom is null)
            yield return "--port goes with --host-room (with --join the port is part of HOST:PORT).";
        if (Port is < 1 or > 65535)
            yield return $"--port needs a port number from 1 to 65535, not {Port}.";
        if ((Room ?? HostRoom) is { } name && NetText.RoomNameProblem(name) is string nameProblem)
            yield return $"{(Room is not null ? "--room" : "--host-room")}: {nameProblem}";
        if ((JoinAddress is not null || HostRoom is not null) && Bench)
            yield return "--join and --host-room cannot be combined with --bench.";
        if ((JoinAddress is not null || HostRoom is not null) && sceneGiven && Scene != SceneIndices.OnlineCity)
            yield return $"--join and --host-room play the online city (scene {SceneIndices.OnlineCity}); leave out --scene.";
    }
}
