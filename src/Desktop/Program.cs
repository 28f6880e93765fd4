using CityDrive.Content;
using CityDrive.Desktop.Bench;
using CityDrive.Desktop.Hosting;

namespace CityDrive.Desktop;

/// <summary>The citydrive executable: reads the command line, then runs the game, a smoke run or the bench in a window.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var catalog = GameScenes.CreateCatalog();
        if (LaunchOptions.Parse(args, catalog, Console.Out, Console.Error, out var options) is int early)
            return early;
        if (DesktopWindow.MissingDisplay() is string reason)
        {
            Console.Error.WriteLine(reason);
            return ExitCodes.Failed;
        }
        return options.Bench ? BenchRunner.Run(options.Baseline, catalog, options.BenchScene) : GameHost.Run(options, catalog, Console.Error);
    }
}
