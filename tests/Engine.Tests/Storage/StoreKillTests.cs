using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using CityDrive.Engine.Services;
using CityDrive.Engine.Storage;
using CityDrive.StoreKillChild;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace CityDrive.Engine.Tests.Storage;

/// <summary>
/// Kills a process that writes to the store (SIGKILL) in the middle of each kind of work its writer does, and
/// checks after each kill that the file is sound, holds the values exactly as they were after some write (never
/// half a batch), and holds at least everything the writer had reported committed.
/// </summary>
public sealed class StoreKillTests(ITestOutputHelper output)
{
    /// <summary>
    /// When the writer dies after reaching the phase: inside SQLite's next COMMIT (from its commit hook, before the
    /// log is written), or that many microseconds later from another thread (at once, inside short work, inside
    /// an fsync). A checkpoint has no commit of its own, so it gets the timed kills only.
    /// </summary>
    private static readonly string[] Kills = ["in-commit", "0", "20", "100", "500", "2000"];

    private static readonly StorePhase[] Phases =
        [StorePhase.Commit, StorePhase.FullSyncCommit, StorePhase.LogRestart, StorePhase.Checkpoint, StorePhase.LogRecord];

    [Fact]
    public void Killed_writer_keeps_a_sound_file_with_every_committed_write()
    {
        using var directory = new TempDirectory();
        string path = directory.File("player.db");
        var state = new KillState(null, null, null, null);
        int round = 0;
        foreach ((StorePhase phase, int pass) in Phases.SelectMany(p => (int[])[0, 1], (p, pass) => (p, pass)))
        {
            foreach (string kill in Kills)
            {
                if (phase == StorePhase.Checkpoint && kill == "in-commit")
                {
                    continue;
                }

                // Early and later occurrences: the first commits of a run and ones after many batches; each
                // checkpoint costs an fsync, so the later ones stay within the first ten.
                int occurrence = pass == 0 ? 1 + (round % 3)
                    : phase is StorePhase.Checkpoint or StorePhase.LogRestart or StorePhase.LogRecord ? 4 + (round % 6)
                    : 5 + (round * 13 % 40);
                int startMoney = state.Money ?? 0;
                (long committed, string landed) = RunChildUntilKilled(path, phase, occurrence, kill);
                string when = kill == "in-commit" ? kill : $"+{kill} us";
                Assert.Equal("ok", IntegrityCheck(path));

                var log = new MemoryLog();
                KillState found;
                using (SqlitePlayerStore store = SqlitePlayerStore.Open(path, log))
                {
                    found = KillState.Read(store);
                }

                Assert.Empty(log.Errors);
                long calls = CallsToReach(state, startMoney, found);
                Assert.True(calls >= 0, $"{phase} #{occurrence} {when}: the file holds {found}, which no prefix of the writes from {state} gives");
                Assert.True(calls >= committed, $"{phase} #{occurrence} {when}: {calls} write calls are on disk, but {committed} were reported committed");
                output.WriteLine($"{phase} #{occurrence} {when}: {landed}; {committed} calls reported committed, {calls} on disk");
                state = found;
                round++;
            }
        }
    }

    /// <summary>
    /// A killed session leaves its log; put back an older copy of the save (or lay the log beside another save) and
    /// the log must not be replayed over it: the save opens with exactly the values it holds, and the log is moved
    /// aside untouched and named. The killed save itself still gets its log replayed (the test above).
    /// </summary>
    [Theory]
    [InlineData("an older copy of the same save")]
    [InlineData("another save")]
    public void A_log_left_by_a_kill_is_never_replayed_over_another_file(string putInPlace)
    {
        using var directory = new TempDirectory();
        string killed = directory.File("player.db");
        RunChildUntilKilled(killed, StorePhase.Commit, 20, "0");
        KillState older = Reopened(killed);
        byte[] olderBytes = File.ReadAllBytes(killed);

        string other = Path.Combine(directory.Path, "other", "player.db");
        using (SqlitePlayerStore store = SqlitePlayerStore.Open(other, NullLog.Instance))
        {
            store.SetInt(KillScript.Money, 50000);
            store.SetString("Plaka", "OTHER 1");
        }

        // The log the kill leaves must hold values the save does not (a checkpoint just before the kill may have
        // emptied it): the killed files, copied together, open with newer values than the older copy.
        KillState newer = older;
        for (int attempt = 0; attempt < 5 && newer == older; attempt++)
        {
            RunChildUntilKilled(killed, StorePhase.Commit, 40, "in-commit");
            newer = OpenedCopy(killed, Path.Combine(directory.Path, $"copy{attempt}"));
        }

        Assert.NotEqual(older, newer);
        byte[] wal = File.ReadAllBytes(killed + "-wal");

        string target = killed;
        KillState expected = older;
        if (putInPlace == "another save")
        {
            File.Copy(killed + "-wal", other + "-wal");
            target = other;
            expected = new KillState(50000, null, null, null);
        }
        else
        {
            File.WriteAllBytes(killed, olderBytes);
        }

        var log = new MemoryLog();
        using (SqlitePlayerStore store = SqlitePlayerStore.Open(target, log))
        {
            Assert.Equal(expected, KillState.Read(store));
            if (target == other)
            {
                Assert.Equal("OTHER 1", store.GetString("Plaka"));
            }
        }

        Assert.True(log.Errors.Count == 1, string.Join("\n", log.Errors));
        string line = log.Errors[0];
        string stale = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(target)!, "player.db-wal.stale-*"), f => !f.EndsWith("-shm", StringComparison.Ordinal));
        Assert.Contains(stale, line, StringComparison.Ordinal);
        Assert.Contains("not replayed", line, StringComparison.Ordinal);
        Assert.Equal(wal, File.ReadAllBytes(stale));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(target)!, "*.broken-*"));
        Assert.Equal("ok", IntegrityCheck(target));
    }

    /// <summary>A save of an earlier version (no record of its log, token 0) killed with its log keeps it replayed.</summary>
    [Fact]
    public void A_log_of_a_save_from_before_the_record_is_replayed()
    {
        using var directory = new TempDirectory();
        string path = directory.File("player.db");
        string copy = Path.Combine(directory.Path, "copy", "player.db");
        using (var connection = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            connection.Open();
            using SqliteCommand command = connection.CreateCommand();
            command.CommandText = "PRAGMA journal_mode = WAL; PRAGMA wal_autocheckpoint = 0;" + StoreFile.Schema +
                "INSERT INTO kv VALUES ('Money', 1, 777, NULL, NULL);";
            command.ExecuteNonQuery();
            // The files as a kill would leave them, taken while the connection still holds the log.
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(path, copy);
            File.Copy(path + "-wal", copy + "-wal");
        }

        var log = new MemoryLog();
        using SqlitePlayerStore store = SqlitePlayerStore.Open(copy, log);
        Assert.Equal(777, store.GetInt("Money"));
        Assert.Empty(log.Errors);
    }

    /// <summary>Ways a save is damaged on disk; each leaves a file SQLite cannot read as a sound save.</summary>
    private static readonly Dictionary<string, Action<string>> Damage = new()
    {
        ["a flipped byte in the header"] = path => Flip(path, 3),
        ["a flipped page type"] = path => Flip(path, 4096),
        ["flipped bytes over a page"] = path =>
        {
            for (int at = 4096 + 8; at < 8192; at += 97)
            {
                Flip(path, at);
            }
        },
        ["cut to 30 %"] = path => Truncate(path, new FileInfo(path).Length * 3 / 10),
        ["cut inside the header"] = path => Truncate(path, 60),
        ["cut to nothing"] = path => Truncate(path, 0),
    };

    public static TheoryData<string> DamageNames() => [.. Damage.Keys];

    /// <summary>
    /// A clean exit leaves a last good copy; the save is then played on and damaged. The next start moves the damaged
    /// save aside and opens the copy: exactly the copy's values, one error line, and the time of the copy for the menu.
    /// With the copy damaged too, the game starts fresh and says so.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamageNames))]
    public void A_damaged_save_is_replaced_by_its_last_good_copy(string damage)
    {
        using var directory = new TempDirectory();
        string path = directory.File("player.db");
        string lastGood = path + StoreFile.LastGoodSuffix;
        RunChildUntilKilled(path, StorePhase.Commit, 30, "0");
        KillState good = Reopened(path);
        Assert.True(File.Exists(lastGood), "a clean exit left no last good copy");
        byte[] goodCopy = File.ReadAllBytes(lastGood);
        Assert.Equal((1, 1), (goodCopy[18], goodCopy[19])); // a file of its own: no write-ahead log to go with it
        Assert.Equal([lastGood], Directory.GetFiles(directory.Path, "player.db.last-good*"));

        RunChildUntilKilled(path, StorePhase.Commit, 30, "0");
        Assert.NotEqual(good, Reopened(path)); // played on: the save is ahead of the copy...
        File.WriteAllBytes(lastGood, goodCopy); // ...whose copy is still the earlier one
        var written = new DateTime(2025, 3, 14, 18, 42, 0, DateTimeKind.Local);
        File.SetLastWriteTime(lastGood, written);
        Damage[damage](path);

        var log = new MemoryLog();
        using (SqlitePlayerStore store = SqlitePlayerStore.Open(path, log))
        {
            Assert.Equal(good, KillState.Read(store));
            Assert.Equal(written, store.Recovery?.RestoredFrom);
            Assert.Equal("Your save was damaged; progress from 14 Mar 2025, 18:42 was restored", store.Recovery!.Notice);
        }

        string line = Assert.Single(log.Errors);
        Assert.Contains("last good copy", line, StringComparison.Ordinal);
        Assert.Contains("took its place", line, StringComparison.Ordinal);
        Assert.Single(Directory.GetFiles(directory.Path, "player.db.broken-*"), f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
        Assert.Equal(good, Reopened(path));

        // Both the save and its copy damaged: a fresh start, said in the log and to the player.
        Damage[damage](path);
        Damage[damage](lastGood);
        var bothLog = new MemoryLog();
        using (SqlitePlayerStore store = SqlitePlayerStore.Open(path, bothLog))
        {
            Assert.Equal(new KillState(null, null, null, null), KillState.Read(store));
            Assert.Null(store.Recovery?.RestoredFrom);
            Assert.Contains("started with fresh save data", store.Recovery!.Notice, StringComparison.Ordinal);
        }

        string both = Assert.Single(bothLog.Errors);
        Assert.Contains(damage == "cut to nothing" ? "was empty" : "could not be read either", both, StringComparison.Ordinal);
        Assert.Contains("fresh save data", both, StringComparison.Ordinal);
        Assert.Single(Directory.GetFiles(directory.Path, "player.db.last-good.broken-*"));
    }

    /// <summary>The values of a copy of the save with its log and lock file, made in <paramref name="folder"/>.</summary>
    private static KillState OpenedCopy(string path, string folder)
    {
        Directory.CreateDirectory(folder);
        string copy = Path.Combine(folder, "player.db");
        foreach (string suffix in (string[])["", "-wal", ".lock"])
        {
            if (File.Exists(path + suffix))
            {
                File.Copy(path + suffix, copy + suffix);
            }
        }

        return Reopened(copy);
    }

    /// <summary>The store's values after a clean open and close (which also writes the last good copy).</summary>
    private static KillState Reopened(string path)
    {
        var log = new MemoryLog();
        KillState state;
        using (SqlitePlayerStore store = SqlitePlayerStore.Open(path, log))
        {
            state = KillState.Read(store);
        }

        Assert.Empty(log.Errors);
        return state;
    }

    private static void Flip(string path, long at)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.ReadWrite);
        file.Position = at;
        int b = file.ReadByte();
        file.Position = at;
        file.WriteByte((byte)(b ^ 0xFF));
    }

    private static void Truncate(string path, long length)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.ReadWrite);
        file.SetLength(length);
    }

    /// <summary>
    /// How many of the writer's calls, made from <paramref name="start"/>, give <paramref name="found"/>; -1 if none
    /// does. Each step rewrites every key, so the count is unique.
    /// </summary>
    private static long CallsToReach(KillState start, int startMoney, KillState found)
    {
        var replay = new MemoryPlayerStore();
        start.WriteTo(replay);
        if (KillState.Read(replay) == found)
        {
            return 0;
        }

        int lastStep = (found.Money ?? 0) + 1;
        long calls = 0;
        for (int n = startMoney + 1; n <= lastStep; n++)
        {
            for (int call = 0; call < KillScript.CallsPerStep; call++)
            {
                KillScript.Call(replay, n, call);
                calls++;
                if (KillState.Read(replay) == found)
                {
                    return calls;
                }
            }
        }

        return -1;
    }

    /// <summary>
    /// Runs the writer until it kills itself; returns the number of write calls it reported committed and whether
    /// the kill landed inside the phase's work.
    /// </summary>
    private static (long Committed, string Landed) RunChildUntilKilled(string storePath, StorePhase phase, int occurrence, string kill)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string argument in (string[])[ChildDll(), storePath, phase.ToString(), $"{occurrence}", kill])
        {
            start.ArgumentList.Add(argument);
        }

        using var child = Process.Start(start)!;
        var errors = new System.Text.StringBuilder();
        child.ErrorDataReceived += (_, e) =>
        {
            lock (errors)
            {
                errors.AppendLine(e.Data);
            }
        };
        child.BeginErrorReadLine();
        long committed = 0;
        string landed = "kill not reported";
        string? last = null;
        while (child.StandardOutput.ReadLine() is { } line)
        {
            last = line;
            if (line.StartsWith("c ", StringComparison.Ordinal))
            {
                committed = long.Parse(line.AsSpan(2), CultureInfo.InvariantCulture);
            }
            else if (line.StartsWith("kill ", StringComparison.Ordinal))
            {
                landed = line;
            }
        }

        if (!child.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            child.Kill();
        }

        child.WaitForExit();
        lock (errors)
        {
            Assert.True(child.ExitCode == 137, $"the writer was not killed at {phase} (exit {child.ExitCode}, last line {last}): {errors}");
        }

        return (committed, landed);
    }

    private static string IntegrityCheck(string path)
    {
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "PRAGMA integrity_check;";
        return (string)command.ExecuteScalar()!;
    }

    private static string ChildDll() =>
        typeof(StoreKillTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "StoreKillChild").Value!;

    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host
        : Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self
        : "dotnet";

    /// <summary>The four keys the writer touches; null for an absent key.</summary>
    private sealed record KillState(int? Money, float? Fuel, string? Name, int? Flag)
    {
        public static KillState Read(IPlayerStore store) => new(
            store.HasKey(KillScript.Money) ? store.GetInt(KillScript.Money, int.MinValue) : null,
            store.HasKey(KillScript.Fuel) ? store.GetFloat(KillScript.Fuel, float.MinValue) : null,
            store.HasKey(KillScript.Name) ? store.GetString(KillScript.Name, "(not a string)") : null,
            store.HasKey(KillScript.Flag) ? store.GetInt(KillScript.Flag, int.MinValue) : null);

        public void WriteTo(IPlayerStore store)
        {
            if (Money is int money)
            {
                store.SetInt(KillScript.Money, money);
            }

            if (Fuel is float fuel)
            {
                store.SetFloat(KillScript.Fuel, fuel);
            }

            if (Name is string name)
            {
                store.SetString(KillScript.Name, name);
            }

            if (Flag is int flag)
            {
                store.SetInt(KillScript.Flag, flag);
            }
        }
    }
}
