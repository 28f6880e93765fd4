/*
 * Makes commits fail on purpose, through a page limit on the store's own connection or a write
 * lock held by a second one, and follows the store through the fault. A headless host runs frames
 * so that the notice can appear in the scene, and WaitUntil steps it until the writer's state and
 * the notice agree. ReadDirectly shows what the file really holds, to compare with what the store
 * answers. The main theory ends either by clearing the fault, after which all must be saved, or by
 * closing with it in place, after which the loss must be logged.
 */
using CityDrive.Engine.Hosting;
using CityDrive.Engine.Scenes;
using CityDrive.Engine.Services;
using CityDrive.Engine.Storage;
using CityDrive.Engine.UI;
using Microsoft.Data.Sqlite;

namespace CityDrive.Engine.Tests.Storage;

/// <summary>
/// Writes that cannot be committed: they stay readable and known as pending, the window says saving has stopped,
/// and a retry saves them once the fault is gone; a fault that lasts to the exit is named there.
/// </summary>
public sealed class StoreFaultTests : IDisposable
{
    /// <summary>
    /// Longer than the largest page SQLite allows (65,536 bytes), so storing it needs new pages and
    /// is sure to meet the page limit.
    /// </summary>
    private static readonly string BigPlate = new('P', 100_000);

    private readonly TempDirectory directory = new();

    private string StorePath => directory.File("player.db");

    /// <summary>The faults, each made with SQLite's own limits: the problem expected and the notice shown.</summary>
    public static TheoryData<string, bool> Faults() => new()
    {
        // fault, cleared before the exit
        { "disk full", true },
        { "disk full", false },
        { "file locked", true },
        { "file locked", false },
    };

    public void Dispose() => directory.Dispose();

    [Theory]
    [MemberData(nameof(Faults))]
    public void Write_that_cannot_be_committed_is_kept_shown_retried_and_reported_at_exit(string fault, bool clearedBeforeExit)
    {
        // A fault name other than "disk full" means the lock.
        StoreProblem expected = fault == "disk full" ? StoreProblem.DiskFull : StoreProblem.FileLocked;
        var log = new MemoryLog();
        // Short delays let a retry follow soon after the fault is cleared. SQLite keeps
        // max_page_count for each connection and not in the file, so it has to be set on the
        // store's own, and the store reopened at the end is free of it.
        var options = StoreOptions.Default with
        {
            FirstRetryDelay = TimeSpan.FromMilliseconds(20),
            LongestRetryDelay = TimeSpan.FromMilliseconds(100),
            // A page limit the fresh file already reaches: any write that needs a new page finds the disk full.
            PrepareConnection = fault == "disk full" ? c => Pragma(c, "max_page_count = 1") : null,
        };
        SqlitePlayerStore store = SqlitePlayerStore.Open(StorePath, log, options);
        // Taken after the store has opened, so the fault hits the writes and not the opening.
        SqliteConnection? holder = fault == "file locked" ? HoldWriteLock(StorePath) : null;
        var host = new HeadlessHost(new SceneCatalog().Add(0, new SceneFixture("drive", _ => { })), store);
        // Has to come before the first wait, because NoticeText looks inside the current scene.
        host.LoadScene(0);

        store.SetInt("Money", 250);
        store.SetString("Plate", BigPlate);
        store.SetFloat("Fuel", 31.5f);
        // Waits for both, as the health can change some frames before the notice is shown.
        WaitUntil(host, () => store.Health.Problem == expected && NoticeText(host) is not null);

        Assert.Equal(StoreHealth.NoticeFor(expected), NoticeText(host));
        Assert.Equal(250, store.GetInt("Money"));
        Assert.Equal(BigPlate, store.GetString("Plate"));
        Assert.True(store.IsPending("Plate"));
        // The file must not have the value yet, which proves that the reads above were answered
        // from memory.
        Assert.Null(SqlitePlayerStoreTests.ReadDirectly(StorePath, "Plate"));
        AssertNothingHidden(store, "Money", "Plate", "Fuel");
        // The store retries every 20 to 100 ms meanwhile, yet a lasting fault may be logged only
        // once.
        Assert.Contains(StoreHealth.Describe(expected), Assert.Single(log.Errors), StringComparison.Ordinal);

        // More writes while it fails: kept, and the notice stays.
        store.SetFloat("Fuel", 30.25f);
        host.Step(3);
        Assert.Equal(StoreHealth.NoticeFor(expected), NoticeText(host));

        if (clearedBeforeExit)
        {
            Clear(store, ref holder);
            // The problem, the queue and the notice need not clear in the same frame, so all three
            // are awaited.
            WaitUntil(host, () => store.Health.Problem == StoreProblem.None && store.PendingCount == 0 && NoticeText(host) is null);
            Assert.Null(NoticeText(host));
            AssertNothingHidden(store, "Money", "Plate", "Fuel");
            Assert.Equal(BigPlate, SqlitePlayerStoreTests.ReadDirectly(StorePath, "Plate"));
            Assert.Contains(log.Lines, l => l.Text.Contains("works again", StringComparison.Ordinal));
        }

        // The order matters: the store closes while the lock is still held, so its last attempt
        // fails in the uncleared case. Only then is the lock released, so that the file can be
        // opened again.
        store.Dispose();
        holder?.Dispose();
        using SqlitePlayerStore reopened = SqlitePlayerStore.Open(StorePath, NullLog.Instance);
        if (clearedBeforeExit)
        {
            // Still the one error from the start of the fault: neither recovery nor closing added
            // another.
            Assert.Single(log.Errors);
            Assert.Equal((250, BigPlate, 30.25f), (reopened.GetInt("Money"), reopened.GetString("Plate"), reopened.GetFloat("Fuel")));
        }
        else
        {
            // The line written on closing is the last error; it must name the lost key and the
            // cause.
            string exitLine = log.Errors[^1];
            Assert.Contains("\"Plate\"", exitLine, StringComparison.Ordinal);
            Assert.Contains("are lost", exitLine, StringComparison.Ordinal);
            Assert.Contains(StoreHealth.Describe(expected), exitLine, StringComparison.Ordinal);
            Assert.False(reopened.HasKey("Plate"));
        }
    }

    [Fact]
    public void Notice_follows_a_scene_switch_while_saving_fails()
    {
        var options = StoreOptions.Default with { PrepareConnection = c => Pragma(c, "max_page_count = 1") };
        using SqlitePlayerStore store = SqlitePlayerStore.Open(StorePath, NullLog.Instance, options);
        var catalog = new SceneCatalog().Add(0, new SceneFixture("menu", _ => { })).Add(1, new SceneFixture("city", _ => { }));
        var host = new HeadlessHost(catalog, store);
        host.LoadScene(0);
        store.SetString("Plate", BigPlate);
        WaitUntil(host, () => NoticeText(host) is not null);

        // The notice is found through the current scene, so the new scene needs one of its own,
        // and a single frame has to be enough for it.
        host.LoadScene(1);
        host.Step();
        Assert.Equal("city", host.Runtime.Scene!.Name);
        Assert.Equal(StoreHealth.NoticeFor(StoreProblem.DiskFull), NoticeText(host));
        // Withdraws the value that cannot fit before the store closes.
        store.DeleteKey("Plate");
    }

    /// <summary>For every key: either the file holds the value the game reads, or the store says it is pending.</summary>
    private void AssertNothingHidden(SqlitePlayerStore store, params string[] keys)
    {
        foreach (string key in keys)
        {
            // Asked before the file is read. The other way round, a commit between the two steps
            // could pair an old file value with "not pending" and fail a sound store.
            bool pending = store.IsPending(key);
            object? onDisk = SqlitePlayerStoreTests.ReadDirectly(StorePath, key);
            // Cast to the types ReadDirectly returns, because a boxed int never equals a boxed
            // long. The fuel values used, 31.5 and 30.25, are exact in binary, so widening to
            // double changes nothing.
            object inMemory = key switch
            {
                "Money" => (long)store.GetInt(key),
                "Fuel" => (double)store.GetFloat(key),
                _ => store.GetString(key),
            };
            Assert.True(pending || Equals(onDisk, inMemory), $"{key}: the game reads {inMemory}, the file holds {onDisk ?? "nothing"}, and it is not pending");
        }
    }

    /// <summary>
    /// Null if the scene has no notice object or the object has no text.
    /// </summary>
    private static string? NoticeText(HeadlessHost host) =>
        host.Runtime.Scene!.Find(StoreNotice.ObjectName)?.GetComponentInChildren<Text>()?.Value;

    private static void Clear(SqlitePlayerStore store, ref SqliteConnection? holder)
    {
        // No holder means the fault is the page limit.
        if (holder is null)
        {
            // The limit belongs to the store's connection, so it can be raised only there, on the
            // thread that uses it.
            store.OnWriterThread(c => Pragma(c, "max_page_count = 1073741823"));
        }
        else
        {
            holder.Dispose();
            // Tells the caller the lock is gone, so its later Dispose is skipped.
            holder = null;
        }
    }

    /// <summary>Another program's connection holding the write lock of the file until disposed.</summary>
    private static SqliteConnection HoldWriteLock(string path)
    {
        // Without pooling, Dispose closes the connection, which rolls back the open transaction
        // and frees the lock.
        var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        // In write-ahead-log mode this blocks other writers but still lets readers in, so
        // ReadDirectly works while it is held.
        command.CommandText = "BEGIN EXCLUSIVE;";
        command.ExecuteNonQuery();
        return connection;
    }

    private static void Pragma(SqliteConnection connection, string pragma)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "PRAGMA " + pragma + ";";
        command.ExecuteNonQuery();
    }

    /// <summary>Runs frames (so posted notices arrive) until the condition holds; fails after 15 s.</summary>
    private static void WaitUntil(HeadlessHost host, Func<bool> condition)
    {
        DateTime deadline = DateTime.UtcNow.AddSeconds(15);
        while (true)
        {
            // Steps before the first check, so at least one frame runs even if the condition
            // already holds.
            host.Step();
            if (condition())
            {
                return;
            }

            // Comes after the check, so a condition met in the last frame still passes.
            Assert.True(DateTime.UtcNow < deadline, "the store did not get there in 15 s");
            // Gives the writer thread and its retry delay time to pass between frames.
            Thread.Sleep(5);
        }
    }
}
