using CityDrive.Engine;
using CityDrive.Engine.Services;
using CityDrive.Game.GameFlow;
using CityDrive.Platform;
using CityDrive.Platform.Analytics;
using CityDrive.Platform.Consent;

namespace CityDrive.Desktop.Hosting;

/// <summary>
/// Gives a desktop runtime its platform services on disk, in the folders the run chose: the consent answer in
/// its own file beside the save, analytics events beside the log. Then records the start of the run.
/// </summary>
internal static class GamePlatform
{
    public const string Version = "0.1";

    /// <summary>Call before the first scene loads.</summary>
    public static void Attach(GameRuntime runtime, GameFolders folders)
    {
        var platform = runtime.Get<PlatformServices>();
        platform.Consent = new LocalConsentService(runtime, ConsentFile.Open(folders.DataDirectory, runtime.Store, runtime.Log));
        platform.Analytics = LocalAnalytics.InFolder(folders.LogDirectory, runtime);
        bool firstRun = PlayerKeys.All.All(key => !runtime.Store.HasKey(key));
        platform.FirstStart = firstRun;
        GameEvents.Record(runtime, GameEvents.GameStart, ("version", Version), ("first_run", firstRun));
    }
}
