using System.Text.RegularExpressions;
using CityDrive.Engine.Services;
using CityDrive.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace CityDrive.Engine.Tests.Storage;

public sealed class SqlitePlayerStoreTests : IDisposable
{
    /// <summary>Ways a file at the store's path can be unusable, each written by the given action.</summary>
    private static readonly Dictionary<string, Action<string>> UnreadableFiles = new()
    {
        ["random bytes"] = path => File.WriteAllBytes(path, RandomBytes(64 * 1024, seed: 1)),
        ["a text file"] = path => File.WriteAllText(path, "Dear diary, today I drove around the city.\n"),
        ["a truncated store"] = path =>
        {
            WriteFullStore(path);
            byte[] bytes = File.ReadAllBytes(path);
            File.WriteAllBytes(path, bytes[..(bytes.Length * 3 / 10)]);
        },
        ["a store with damaged pages"] = path =>
        {
            WriteFullStore(path);
            using var file = new FileStream(path, FileMode.Open, FileAccess.Write);
            file.Position = 4096;
            file.Write(RandomBytes(7 * 4096, seed: 2));
        },
        ["a database of another shape"] = path =>
        {
            using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
            connection.Open();
            using SqliteCommand command = connection.CreateCommand();
            command.CommandText = "CREATE TABLE kv(name TEXT, score INTEGER); INSERT INTO kv VALUES ('x', 1);";
            command.ExecuteNonQuery();
        },
    };

    private readonly TempDirectory directory = new();

    private string StorePath => directory.File("player.db");

    public static TheoryData<string> UnreadableFileNames() => [.. UnreadableFiles.Keys];

    public void Dispose() => directory.Dispose();

    [Theory]
    [MemberData(nameof(UnreadableFileNames))]
    public void Unreadable_file_is_moved_aside_with_its_companions_and_a_fresh_store_opens(string kind)
    {
        UnreadableFiles[kind](StorePath);
        byte[] original = File.ReadAllBytes(StorePath);
        byte[] wal = RandomBytes(5000, seed: 3);
        File.WriteAllBytes(StorePath + "-wal", wal);
        File.WriteAllBytes(StorePath + "-shm", RandomBytes(32768, seed: 4));

        var log = new MemoryLog();
        using (SqlitePlayerStore store = SqlitePlayerStore.Open(StorePath, log))
        {
            string aside = Assert.Single(Directory.GetFiles(directory.Path, "player.db.broken-*"), f => Regex.IsMatch(f, @"broken-\d{8}-\d{6}$"));
            Assert.Equal(original, File.ReadAllBytes(aside));
            Assert.Equal(wal, File.ReadAllBytes(aside + "-wal"));
            Assert.True(File.Exists(aside + "-shm"));
            string error = Assert.Single(log.Errors);
            Assert.Contains(StorePath, error, StringComparison.Ordinal);
            Assert.Contains(aside, error, StringComparison.Ordinal);

            Assert.False(store.HasKey("key0"));
            store.SetInt("Money", 42);
        }

        var reopenLog = new MemoryLog();
        using SqlitePlayerStore reopened = SqlitePlayerStore.Open(StorePath, reopenLog);
        Assert.Equal(42, reopened.GetInt("Money"));
        Assert.Empty(reopenLog.Errors);
    }

    [Fact]
    public void Empty_file_is_a_valid_empty_store()
    {
        File.WriteAllBytes(StorePath, []);
        var log = new MemoryLog();
        using SqlitePlayerStore store = SqlitePlayerStore.Open(StorePath, log);
        store.SetInt("Money", 1);
        Assert.Empty(log.Errors);
        Assert.Empty(Directory.GetFiles(directory.Path, "*.broken-*"));
    }

    [Fact]
    public void Moving_aside_twice_in_one_second_numbers_the_second()
    {
        var now = new DateTime(2025, 3, 4, 5, 6, 7);
        string[] asides = new string[3];
        for (int i = 0; i < asides.Length; i++)
        {
            File.WriteAllText(StorePath, $"file {i}");
            File.WriteAllText(StorePath + "-wal", $"wal {i}");
            asides[i] = SqlitePlayerStore.MoveAside(StorePath, now);
        }

        string stamp = StorePath + ".broken-20250304-050607";
        Assert.Equal([stamp, stamp + "-2", stamp + "-3"], asides);
        for (int i = 0; i < asides.Length; i++)
        {
            Assert.Equal($"file {i}", File.ReadAllText(asides[i]));
            Assert.Equal($"wal {i}", File.ReadAllText(asides[i] + "-wal"));
        }

        Assert.False(File.Exists(StorePath));
        Assert.False(File.Exists(StorePath + "-wal"));
    }

    [Fact]
    public void Second_open_of_the_same_file_is_refused_until_the_first_closes()
    {
        SqlitePlayerStore first = SqlitePlayerStore.Open(StorePath, NullLog.Instance);
        var refused = Assert.Throws<StoreInUseException>(() => SqlitePlayerStore.Open(StorePath, NullLog.Instance));
        Assert.Equal(directory.Path, refused.DataDirectory);
        Assert.Contains(directory.Path, refused.Message, StringComparison.Ordinal);
        Assert.Contains("--data-dir", refused.Message, StringComparison.Ordinal);

        first.SetInt("Money", 7);
        first.Dispose();

        using SqlitePlayerStore second = SqlitePlayerStore.Open(StorePath, NullLog.Instance);
        Assert.Equal(7, second.GetInt("Money"));
    }

    [Fact]
    public void Missing_folders_are_created()
    {
        string path = Path.Combine(directory.Path, "a", "b", "player.db");
        using SqlitePlayerStore store = SqlitePlayerStore.Open(path, NullLog.Instance);
        store.SetString("name", "Ada");
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void Numbers_written_on_every_physics_step_allocate_nothing_and_a_key_may_change_its_kind()
    {
        using (SqlitePlayerStore store = SqlitePlayerStore.Open(StorePath, NullLog.Instance))
        {
            store.SetString("TNFuel", "text first");
            for (int i = 0; i < 50; i++)
            {
                store.SetFloat("TNFuel", -310f - (i * 0.02f));
                store.SetInt("Money", i);
            }
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 500; i++)
            {
                store.SetFloat("TNFuel", -311f - (i * 0.02f));
                store.SetInt("Money", i);
            }
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            store.SetString("Plaka", "VELORANKA");
            store.SetInt("Plaka", 7);
        }

        using SqlitePlayerStore reopened = SqlitePlayerStore.Open(StorePath, NullLog.Instance);
        Assert.Equal(-311f - (499 * 0.02f), reopened.GetFloat("TNFuel"), 3);
        Assert.Equal(499, reopened.GetInt("Money"));
        Assert.Equal((7, ""), (reopened.GetInt("Plaka"), reopened.GetString("Plaka")));
    }

    [Fact]
    public void Write_that_fails_is_kept_in_memory_and_saved_later()
    {
        var log = new MemoryLog();
        using (SqlitePlayerStore store = SqlitePlayerStore.Open(StorePath, log))
        {
            using (var other = new SqliteConnection($"Data Source={StorePath};Pooling=False"))
            {
                other.Open();
                using SqliteCommand hold = other.CreateCommand();
                hold.CommandText = "BEGIN IMMEDIATE;";
                hold.ExecuteNonQuery();

                store.SetInt("Money", 5); // waits for the busy timeout, then fails
                Assert.Equal(5, store.GetInt("Money"));
                Assert.Contains("\"Money\"", Assert.Single(log.Errors), StringComparison.Ordinal);
            }

            store.Save();
        }

        using SqlitePlayerStore reopened = SqlitePlayerStore.Open(StorePath, NullLog.Instance);
        Assert.Equal(5, reopened.GetInt("Money"));
    }

    [Fact]
    public void Background_checkpoints_start_the_write_ahead_log_over_once_writes_pause()
    {
        using SqlitePlayerStore store = SqlitePlayerStore.Open(StorePath, NullLog.Instance, TimeSpan.FromMilliseconds(20));
        long bigLog = WalCheckpointer.LogSizeLimit + (1024 * 1024);
        for (int i = 0; i < 20_000 && WalLength() <= bigLog; i++)
        {
            store.SetInt("Money", i);
        }

        store.SetInt("Money", -1);
        DateTime deadline = DateTime.UtcNow.AddSeconds(10);
        while (WalLength() > WalCheckpointer.LogSizeLimit && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(10);
        }

        Assert.InRange(WalLength(), 1, WalCheckpointer.LogSizeLimit);
        Assert.Equal(-1, ReadMoneyDirectly(StorePath));
    }

    private long WalLength() => new FileInfo(StorePath + "-wal").Length;

    /// <summary>A store with 2000 keys, checkpointed into the main file and closed.</summary>
    private static void WriteFullStore(string path)
    {
        using SqlitePlayerStore store = SqlitePlayerStore.Open(path, NullLog.Instance);
        for (int i = 0; i < 2000; i++)
        {
            store.SetString($"key{i}", new string('v', 40));
        }
    }

    private static long ReadMoneyDirectly(string path)
    {
        using var connection = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "SELECT i FROM kv WHERE key = 'Money';";
        return (long)command.ExecuteScalar()!;
    }

    private static byte[] RandomBytes(int count, int seed)
    {
        byte[] bytes = new byte[count];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}
