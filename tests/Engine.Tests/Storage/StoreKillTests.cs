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
        [StorePhase.Commit, StorePhase.FullSyncCommit, StorePhase.LogRestart, StorePhase.Checkpoint];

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
                    : phase is StorePhase.Checkpoint or StorePhase.LogRestart ? 4 + (round % 6)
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
