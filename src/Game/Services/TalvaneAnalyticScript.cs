using CityDrive.Platform;
using CityDrive.Platform.Analytics;

namespace CityDrive.Game.Services;

/// <summary>
/// Starts analytics once its dependencies are confirmed: when the scene starts it asks for the dependency
/// check, and the check's continuation (which may run on a worker thread) only keeps the default app or
/// writes an error line.
/// </summary>
public sealed class TalvaneAnalyticScript : Behaviour
{
    /// <summary>The analytics default app once the dependencies are confirmed; null before.</summary>
    public volatile AnalyticsApp? app;

    /// <summary>The dependency check with its continuation, once started.</summary>
    public Task? DependencyCheck { get; private set; }

    protected override void OnStart()
    {
        var analytics = Runtime.Get<PlatformServices>().Analytics;
        var log = Runtime.Log;
        DependencyCheck = analytics.CheckAndFixDependenciesAsync().ContinueWith(task =>
        {
            var status = task.IsCompletedSuccessfully ? task.Result : DependencyStatus.UnavailableOther;
            if (status == DependencyStatus.Available)
            {
                app = analytics.DefaultInstance;
                return;
            }
            log.Error($"Could not resolve all Talvane dependencies: {status}");
            if (task.Exception is { } failure)
                log.Error($"Analytics: the dependency check failed: {failure.GetBaseException().Message}");
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }
}
