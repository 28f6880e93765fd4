using CityDrive.Content;
using CityDrive.Desktop.Bench;
using CityDrive.Desktop.Hosting;
using CityDrive.Engine.Services;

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
        if (!options.Bench)
            return GameHost.Run(options, catalog, Console.Error);
        try
        {
            return BenchRunner.Run(options, catalog, GameFolders.Choose(options.DataDir));
        }
        catch (NoHomeFolderException e)
        {
            Console.Error.WriteLine(GameHost.NoFolderMessage(e));
            return ExitCodes.DataFolderUnusable;
        }
    }
}
