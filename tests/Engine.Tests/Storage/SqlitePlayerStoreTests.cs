/*
 * Checks what is particular to the SQLite player store: how it treats damaged or foreign files,
 * bad cells, a second open, saving, the last good copy and the write-ahead log. Most tests prepare
 * or open player.db in a temporary folder, act through SqlitePlayerStore, and then look at the
 * result from outside, by reopening the store, by listing files or through ReadDirectly, which
 * uses its own connection. Sql and RandomBytes build files the store would not write itself. Where
 * the store works in the background, the tests poll with a time limit and assert afterwards, so a
 * timeout shows up as a failed assertion.
 */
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
            // Keeps the first three tenths, so the file still begins like a SQLite database but
            // lacks its later pages. The multiplication must come first, since 3 / 10 in integers
            // is 0.
            WriteFullStore(path);
            byte[] bytes = File.ReadAllBytes(path);
            File.WriteAllBytes(path, bytes[..(bytes.Length * 3 / 10)]);
        },
        ["a store with damaged pages"] = path =>
        {
            // Leaves the first 4096 bytes, with SQLite's header, as they are and overwrites the
            // next 7 * 4096 = 28672, up to offset 32768. The 2000 values of 40 characters take at
            // least 80000 bytes, so the damage lies inside the file.
            WriteFullStore(path);
            using var file = new FileStream(path, FileMode.Open, FileAccess.Write);
            file.Position = 4096;
            file.Write(RandomBytes(7 * 4096, seed: 2));
        },
        ["a kv table of other columns"] = path => Sql(path, "CREATE TABLE kv(name TEXT, score INTEGER); INSERT INTO kv VALUES ('x', 1);"),
        ["another program's database"] = path => Sql(path, "CREATE TABLE scores(name TEXT, points INTEGER); INSERT INTO scores VALUES ('ana', 10);"),
        ["a sound kv table beside another program's tables"] = path => Sql(
            path,
            StoreFile.Schema + "INSERT INTO kv VALUES ('Money', 1, 5, NULL, NULL); CREATE TABLE players(id INTEGER PRIMARY KEY, name TEXT);"),
        ["another program's empty table and index"] = path => Sql(path, "CREATE TABLE notes(body TEXT); CREATE INDEX notes_body ON notes(body);"),
    };

    private readonly TempDirectory directory = new();

    /// <summary>
    /// SQLite names its companion files after this path with "-wal" and "-shm" added, which the
    /// tests rely on when they build those names.
    /// </summary>
    private string StorePath => directory.File("player.db");

    public static TheoryData<string> UnreadableFileNames() => [.. UnreadableFiles.Keys];

    public void Dispose() => directory.Dispose();

    [Theory]
    [MemberData(nameof(UnreadableFileNames))]
    public void Unreadable_file_is_moved_aside_with_its_companions_and_a_fresh_store_opens(string kind)
    {
        UnreadableFiles[kind](StorePath);
        // Read before the store opens, since opening moves the file; the copy set aside must match
        // it byte for byte.
        byte[] original = File.ReadAllBytes(StorePath);
        byte[] wal = RandomBytes(5000, seed: 3);
        File.WriteAllBytes(StorePath + "-wal", wal);
        File.WriteAllBytes(StorePath + "-shm", RandomBytes(32768, seed: 4));

        var log = new MemoryLog();
        using (SqlitePlayerStore store = SqlitePlayerStore.Open(StorePath, log))
        {
            // The pattern also finds the moved "-wal" and "-shm" files. The expression ends right
            // after the date and time digits, so it leaves just the main file.
            string aside = Assert.Single(Directory.GetFiles(directory.Path, "player.db.broken-*"), f => Regex.IsMatch(f, @"broken-\d{8}-\d{6}$"));
            Assert.Equal(original, File.ReadAllBytes(aside));
            Assert.Equal(wal, File.ReadAllBytes(aside + "-wal"));
            Assert.True(File.Exists(aside + "-shm"));
            string error = Assert.Single(log.Errors);
            Assert.Contains(StorePath, error, StringComparison.Ordinal);
            Assert.Contains(aside, error, StringComparison.Ordinal);

            // key0 is in the stores made by WriteFullStore, so its absence shows that nothing of
            // the old content was loaded.
            Assert.False(store.HasKey("key0"));
            store.SetInt("Money", 42);
        }

        // The second open must find a sound file with the new value and nothing to report, so the
        // replacement is a lasting store.
        var reopenLog = new MemoryLog();
        using SqlitePlayerStore reopened = SqlitePlayerStore.Open(StorePath, reopenLog);
        Assert.Equal(42, reopened.GetInt("Money"));
        Assert.Empty(reopenLog.Errors);
    }

    [Fact]
    public void While_values_change_a_last_good_copy_is_written_every_interval()
    {
        string copy = StorePath + StoreFile.LastGoodSuffix;
        // A short interval lets the copy appear within the test's wait.
        var options = StoreOptions.Default with { LastGoodInterval = TimeSpan.FromMilliseconds(50) };
        var log = new MemoryLog();
        using SqlitePlayerStore store = SqlitePlayerStore.Open(StorePath, log, options);
        // Two values are needed: the first shows that a copy is made, the second that an existing
        // copy is replaced while the store stays open.
        foreach (int money in (int[])[100, 250])
        {
            store.SetInt("Money", money);
            var waited = System.Diagnostics.Stopwatch.StartNew();
            // The existence check comes first because a read-only connection cannot open a missing
            // file. SQLite integers come back as long, so money is cast: Equals on a boxed long
            // and a boxed int is false.
            while (!(File.Exists(copy) && Equals(ReadDirectly(copy, "Money"), (long)money)) && waited.Elapsed < TimeSpan.FromSeconds(20))
            {
                Thread.Sleep(20);
            }

            Assert.Equal((long)money, ReadDirectly(copy, "Money"));
        }

        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Empty_file_is_a_valid_empty_store()
    {
        // SQLite takes a file of zero bytes for an empty database, so it must be used in place and
        // not moved aside.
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
        // A fixed time makes the three names collide, whatever the speed of the test.
        var now = new DateTime(2025, 3, 4, 5, 6, 7);
        string[] asides = new string[3];
        for (int i = 0; i < asides.Length; i++)
        {
            // Written anew in each round because MoveAside takes both files away. The round number
            // in the text shows later which file went where.
            File.WriteAllText(StorePath, $"file {i}");
            File.WriteAllText(StorePath + "-wal", $"wal {i}");
            asides[i] = StoreFile.MoveAside(StorePath, now);
        }

        // The first keeps the plain stamp and the next ones get -2 and -3. The companion suffix
        // follows the number, as in player.db.broken-20250304-050607-2-wal.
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
        // Not in a using statement, because it has to be closed halfway through the test.
        SqlitePlayerStore first = SqlitePlayerStore.Open(StorePath, NullLog.Instance);
        var refused = Assert.Throws<StoreInUseException>(() => SqlitePlayerStore.Open(StorePath, NullLog.Instance));
        // The exception carries the folder, not the file, and its message must also name the
        // --data-dir option.
        Assert.Equal(directory.Path, refused.DataDirectory);
        Assert.Contains(directory.Path, refused.Message, StringComparison.Ordinal);
        Assert.Contains("--data-dir", refused.Message, StringComparison.Ordinal);

        first.SetInt("Money", 7);
        // Closing releases the file for the next open and must leave the value 7 in it.
        first.Dispose();

        using SqlitePlayerStore second = SqlitePlayerStore.Open(StorePath, NullLog.Instance);
        Assert.Equal(7, second.GetInt("Money"));
    }

    [Fact]
    public void Missing_folders_are_created()
    {
        // Neither "a" nor "b" exists, so more than one level has to be created.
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
            // Starts the key as text, so the first SetFloat has to change its kind.
            store.SetString("TNFuel", "text first");
            // Runs the same calls before measuring, so one-time allocations on first use are not
            // counted.
            for (int i = 0; i < 50; i++)
            {
                store.SetFloat("TNFuel", -310f - (i * 0.02f));
                store.SetInt("Money", i);
            }
            // Counts the calling thread alone, so allocations on other threads do not affect the
            // result.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 500; i++)
            {
                // The warm-up ended at -310 - 49 * 0.02 = -310.98, so the values from -311
                // downwards are new to the store and no write repeats an earlier one.
                store.SetFloat("TNFuel", -311f - (i * 0.02f));
                store.SetInt("Money", i);
            }
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            store.SetString("Plaka", "VELORANKA");
            store.SetInt("Plaka", 7);
        }

        using SqlitePlayerStore reopened = SqlitePlayerStore.Open(StorePath, NullLog.Instance);
        // The last round had i = 499, which gives -311 - 9.98 = -320.98, compared to three
        // decimals.
        Assert.Equal(-311f - (499 * 0.02f), reopened.GetFloat("TNFuel"), 3);
        Assert.Equal(499, reopened.GetInt("Money"));
        // Plaka was text and then a number: the number is read back, and reading it as a string
        // gives the default, so the old text is gone.
        Assert.Equal((7, ""), (reopened.GetInt("Plaka"), reopened.GetString("Plaka")));
    }

    /// <summary>One row each, beside a sound row, in a kv table that (unlike the store's own) lets any cell be anything.</summary>
    public static TheoryData<string, string, object?> Cells() => new()
    {
        // case, row (key, kind, i, f, s), value read back (null: skipped)
        { "int", "'k', 1, 7, NULL, NULL", 7 },
        { "float", "'k', 2, NULL, 2.5, NULL", 2.5f },
        { "float stored as an integer", "'k', 2, NULL, 3, NULL", 3f },
        { "string", "'k', 3, NULL, NULL, 'hi'", "hi" },
        { "NULL key", "NULL, 1, 5, NULL, NULL", null },
        { "key that is a blob", "x'00ff', 1, 5, NULL, NULL", null },
        { "NULL kind", "'k', NULL, 5, NULL, NULL", null },
        { "unknown kind", "'k', 9, 5, NULL, NULL", null },
        { "kind that is text", "'k', 'int', 5, NULL, NULL", null },
        { "int out of range", "'k', 1, 1099511627776, NULL, NULL", null },
        { "int that is text", "'k', 1, 'abc', NULL, NULL", null },
        { "int missing", "'k', 1, NULL, NULL, NULL", null },
        { "float missing", "'k', 2, NULL, NULL, NULL", null },
        { "float too big for a float", "'k', 2, NULL, 1e300, NULL", null },
        { "float that is text", "'k', 2, NULL, 'fast', NULL", null },
        { "string missing", "'k', 3, NULL, NULL, NULL", null },
        { "string that is a blob", "'k', 3, NULL, NULL, x'41'", null },
    };

    /// <summary>
    /// Each row is loaded next to a sound Money row. In "int out of range" the cell holds
    /// 1099511627776, above int.MaxValue (2147483647), so the row must be skipped and not cut down
    /// to fit.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cells))]
    public void Bad_cells_are_skipped_with_a_log_line_and_the_rest_loads(string name, string row, object? expected)
    {
        Sql(StorePath, $"CREATE TABLE kv(key TEXT PRIMARY KEY, kind INTEGER, i INTEGER, f REAL, s TEXT); " +
            $"INSERT INTO kv VALUES ('Money', 1, 40, NULL, NULL); INSERT INTO kv VALUES ({row});");

        var log = new MemoryLog();
        using (SqlitePlayerStore store = SqlitePlayerStore.Open(StorePath, log))
        {
            // A bad cell costs only its own row; the file itself stays in use.
            Assert.Empty(Directory.GetFiles(directory.Path, "*.broken-*"));
            Assert.Equal(40, store.GetInt("Money"));
            // The type of the expected value picks the getter. When null is expected, HasKey must
            // be false, which gives null; a loaded key gives "(loaded)" and fails the comparison.
            object? read = expected switch
            {
                int => store.GetInt("k", -1),
                float => store.GetFloat("k", -1f),
                string => store.GetString("k", "(none)"),
                _ => store.HasKey("k") ? "(loaded)" : null,
            };
            Assert.Equal(expected, read);
            if (expected is null)
            {
                // For rows whose key is NULL or a blob, "k" is absent in any case, so this line is
                // what shows that the row was noticed.
                Assert.Contains("skipped 1 unreadable values", Assert.Single(log.Errors), StringComparison.Ordinal);
            }
            else
            {
                Assert.Empty(log.Errors);
            }

            // A store that skipped a row must still accept writes and keep them in this table.
            store.SetInt("Money", 41);
        }

        using SqlitePlayerStore reopened = SqlitePlayerStore.Open(StorePath, NullLog.Instance);
        Assert.Equal(41, reopened.GetInt("Money"));
        // The name only labels the case in the test output; the discard marks it as used.
        _ = name;
    }

    [Fact]
    public void Save_returns_with_every_write_on_disk_through_a_full_sync()
    {
        var phases = new List<StorePhase>();
        // The list is locked here and when read, because the callback may run on another thread
        // than the test.
        var options = StoreOptions.Default with { OnPhase = (phase, _) => { lock (phases) phases.Add(phase); } };
        using SqlitePlayerStore store = SqlitePlayerStore.Open(StorePath, NullLog.Instance, options);
        for (int i = 0; i < 200; i++)
        {
            store.SetInt($"paint{i}", i);
        }

        store.SetString("Plate", "CD 2026");
        store.DeleteKey("paint7");
        Assert.True(store.SaveAndReport());

        // Nothing may be left waiting after the save. The reads that follow use a separate
        // connection, so they see only what was committed.
        Assert.Equal(0, store.PendingCount);
        Assert.Equal("CD 2026", ReadDirectly(StorePath, "Plate"));
        Assert.Equal(199L, ReadDirectly(StorePath, "paint199"));
        // paint7 was set and then deleted before the save, so the deletion must win.
        Assert.Null(ReadDirectly(StorePath, "paint7"));
        lock (phases)
        {
            // Other phases are filtered out; the last commit of either kind must be the one with a
            // full sync.
            Assert.Equal(StorePhase.FullSyncCommit, phases.Last(p => p is StorePhase.Commit or StorePhase.FullSyncCommit));
        }

        // Nothing new: still a full sync of what the plain commits left unsynced, and true at once after that.
        store.SetInt("Money", 1);
        Assert.True(store.SaveAndReport());
        Assert.True(store.SaveAndReport());
        Assert.Equal(1L, ReadDirectly(StorePath, "Money"));
    }

    [Fact]
    public void Write_ahead_log_stays_small_at_full_speed_and_is_emptied_once_writes_pause()
    {
        long largest = 0;
        using (SqlitePlayerStore store = SqlitePlayerStore.Open(StorePath, NullLog.Instance))
        {
            for (int i = 0; i < 100_000; i++)
            {
                store.SetFloat("Fuel", i + 0.5f);
                // The length varies from 0 to 699 dots. In all the store is handed about 35
                // million of them, well over the 8 MiB allowed for the log.
                store.SetString("Odometer", $"{i} km" + new string('.', i % 700));
                // Sampling every 200th round gives 500 measurements without a file lookup on each
                // write.
                if (i % 200 == 0)
                {
                    largest = Math.Max(largest, WalLength());
                }
            }

            store.SetInt("Money", -1);
            DateTime deadline = DateTime.UtcNow.AddSeconds(10);
            // Waits for two things: the last value has left the queue, and the log has been
            // emptied. After ten seconds the assertions decide.
            while ((store.IsPending("Money") || WalLength() > 0) && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(20);
            }

            // Measured while the store is still open, so the emptying cannot be the work of
            // closing it.
            Assert.Equal(0, WalLength());
            Assert.Equal(-1L, ReadDirectly(StorePath, "Money"));
        }

        // The limit is 8388608 bytes, held against the largest sample and not the final size.
        Assert.InRange(largest, 0, 8 * 1024 * 1024);
    }

    private long WalLength()
    {
        // A new FileInfo each time, because an instance keeps the length it first read. Length
        // throws for a missing file, so that case counts as 0.
        var wal = new FileInfo(StorePath + "-wal");
        return wal.Exists ? wal.Length : 0;
    }

    /// <summary>A store with 2000 keys, checkpointed into the main file and closed.</summary>
    /// <summary>A store of 2000 keys, without the last good copy its clean close leaves.</summary>
    private static void WriteFullStore(string path)
    {
        using (SqlitePlayerStore store = SqlitePlayerStore.Open(path, NullLog.Instance))
        {
            for (int i = 0; i < 2000; i++)
            {
                store.SetString($"key{i}", new string('v', 40));
            }
        }

        // Possible only after the block above has closed the store, since closing writes this
        // copy. Without the deletion, a sound copy of the keys would lie beside the file a case
        // goes on to damage.
        File.Delete(path + StoreFile.LastGoodSuffix);
    }

    /// <summary>The key's value as the file holds it (i, f or s), read by a connection of its own; null if absent.</summary>
    internal static object? ReadDirectly(string path, string key)
    {
        // Read-only mode never creates the file, and without pooling the file is released on
        // dispose, so it can be moved or deleted afterwards.
        using var connection = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        // A value sits in one of the three columns with the others NULL, so coalesce returns it:
        // for (5, NULL, NULL) that is 5.
        command.CommandText = "SELECT coalesce(i, f, s) FROM kv WHERE key = $k;";
        command.Parameters.AddWithValue("$k", key);
        object? value = command.ExecuteScalar();
        // ExecuteScalar gives null when there is no row and DBNull when all three cells are NULL;
        // callers see null for both.
        return value is DBNull ? null : value;
    }

    private static void Sql(string path, string sql)
    {
        // The default mode creates a missing file, which the cases depend on. Pooling is off so no
        // idle connection holds the file when the store opens it.
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static byte[] RandomBytes(int count, int seed)
    {
        byte[] bytes = new byte[count];
        // A fixed seed gives the same bytes on each run, so a failure can be repeated; different
        // seeds keep the main file and its companions distinguishable.
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}
