/*
 * Checks how TalvaneAnalyticScript handles the dependency check and how the local analytics
 * writes, reports or keeps events. WorkerAnalytics runs a supplied check on a pool thread and
 * records which thread reads the default app, so the script tests can tell where its continuation
 * ran. Those tests start the script, step one frame and then wait for DependencyCheck before they
 * read app and the log. The other tests use the sinks directly, on temporary files or a memory
 * log, or look at the sink a headless host picks by default.
 */
using CityDrive.Engine.Services;
using CityDrive.Game.Services;
using CityDrive.Platform;
using CityDrive.Platform.Analytics;

namespace CityDrive.Game.Tests.Services;

public class TalvaneAnalyticScriptTests
{
    [Theory]
    [InlineData(DependencyStatus.Available, null)]
    [InlineData(DependencyStatus.UnavailableMissing, "Could not resolve all Talvane dependencies: UnavailableMissing")]
    [InlineData(DependencyStatus.UnavailablePermission, "Could not resolve all Talvane dependencies: UnavailablePermission")]
    public void The_continuation_runs_off_the_game_thread_and_only_keeps_the_app_or_logs(DependencyStatus status, string? error)
    {
        var analytics = new WorkerAnalytics(() => status);
        var (host, script) = TestScenes.One<TalvaneAnalyticScript>(beforeLoad: h => h.Runtime.Get<PlatformServices>().Analytics = analytics);
        int gameThread = Environment.CurrentManagedThreadId;
        host.Step();

        // The test thread is the one that steps the host, and it blocks here without stepping. A
        // continuation that needed a game frame would therefore not complete, and the wait would
        // fail after 30 seconds.
        Assert.True(SpinWait.SpinUntil(() => script.DependencyCheck!.IsCompleted, TimeSpan.FromSeconds(30)));
        Assert.Equal(error is null ? [] : [error], host.Log.Errors);
        // Compares with App, not DefaultInstance: reading the latter here would overwrite
        // ReadOnThread with the test's own thread and spoil the check below.
        Assert.Equal(error is null ? analytics.App : null, script.app);
        if (error is null)
            Assert.NotEqual(gameThread, analytics.ReadOnThread);
        Assert.DoesNotContain(host.Log.Lines, l => !l.IsError);
    }

    [Fact]
    public void A_failed_check_is_logged_as_unavailable()
    {
        // The exception is thrown inside Task.Run, so it reaches the script as a faulted task and
        // not as a throw from the call. The script must report it as UnavailableOther.
        var analytics = new WorkerAnalytics(() => throw new IOException("disk gone"));
        var (host, script) = TestScenes.One<TalvaneAnalyticScript>(beforeLoad: h => h.Runtime.Get<PlatformServices>().Analytics = analytics);
        host.Step();

        Assert.True(SpinWait.SpinUntil(() => script.DependencyCheck!.IsCompleted, TimeSpan.FromSeconds(30)));
        Assert.Null(script.app);
        Assert.Equal("Could not resolve all Talvane dependencies: UnavailableOther", host.Log.Errors[0]);
    }

    [Fact]
    public async Task Local_analytics_writes_valid_events_as_json_lines_to_its_file_only()
    {
        // A fresh GUID keeps parallel or repeated runs out of each other's files.
        string folder = Path.Combine(Path.GetTempPath(), "citydrive-tests", Guid.NewGuid().ToString("N"));
        try
        {
            // The events subfolder does not exist yet, so the sink has to create it before its
            // first line.
            var sink = new JsonLinesFileSink(Path.Combine(folder, "events", "analytics.jsonl"), NullLog.Instance);
            var analytics = new LocalAnalytics(sink, new ManualClock(new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc)));

            Assert.Equal(DependencyStatus.Available, await analytics.CheckAndFixDependenciesAsync());
            Assert.True(analytics.DefaultInstance.LogEvent("scene_start", new Dictionary<string, object?> { ["index"] = 2 }));
            // A name with spaces, a line break or braces is refused with false. The single line
            // read back below proves that it left nothing in the file.
            Assert.False(analytics.DefaultInstance.LogEvent("bad name\n{}"));

            var line = Assert.Single(File.ReadAllLines(sink.FilePath));
            using var json = System.Text.Json.JsonDocument.Parse(line);
            Assert.Equal("scene_start", json.RootElement.GetProperty("event").GetString());
            Assert.Equal(2, json.RootElement.GetProperty("params").GetProperty("index").GetInt32());
        }
        finally
        {
            // The folder is missing if the test failed before the first write, and
            // Directory.Delete would then throw and hide the real failure.
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Lines_that_cannot_be_written_are_reported_once_and_so_is_the_recovery()
    {
        using var dir = new TempFolder();
        string folder = dir.File("events");
        // A file in the folder's place makes both writes below fail, yet they must produce one
        // error between them and throw nothing.
        File.WriteAllText(folder, "a file where the folder should be");
        var log = new MemoryLog();
        var sink = new JsonLinesFileSink(Path.Combine(folder, "analytics.jsonl"), log);

        sink.Write("{}");
        sink.Write("{}");
        Assert.Single(log.Errors);
        Assert.Contains(sink.FilePath, log.Errors[0], StringComparison.Ordinal);

        File.Delete(folder);
        Directory.CreateDirectory(folder);
        sink.Write("{\"n\":3}");
        // Just the third line is in the file: the two that failed are dropped, not queued for
        // later.
        Assert.Equal(["{\"n\":3}"], File.ReadAllLines(sink.FilePath));
        Assert.Contains(log.Lines, l => !l.IsError && l.Text.Contains("again", StringComparison.Ordinal));
        Assert.Single(log.Errors);
    }

    [Fact]
    public void Without_a_file_named_in_the_settings_a_headless_run_keeps_its_events_in_memory()
    {
        var (host, _) = TestScenes.One<TalvaneAnalyticScript>();
        var analytics = Assert.IsType<LocalAnalytics>(host.Runtime.Get<PlatformServices>().Analytics);
        Assert.IsType<MemoryAnalyticsSink>(analytics.Sink);
    }

    /// <summary>Analytics whose check completes on a worker thread; records the thread that reads the default app.</summary>
    private sealed class WorkerAnalytics(Func<DependencyStatus> check) : IAnalytics
    {
        public AnalyticsApp App { get; } = new(AnalyticsApp.DefaultName, new MemoryAnalyticsSink(), new SystemClock());

        public int ReadOnThread { get; private set; }

        public AnalyticsApp DefaultInstance
        {
            get
            {
                // Each read overwrites the last value, so it holds the thread of the most recent
                // reader, or zero if nobody has read the app.
                ReadOnThread = Environment.CurrentManagedThreadId;
                return App;
            }
        }

        public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(check);
    }
}
