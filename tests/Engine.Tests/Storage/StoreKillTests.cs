using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using CityDrive.Engine.Services;
using CityDrive.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace CityDrive.Engine.Tests.Storage;

/// <summary>Kills a process that writes to the store (SIGKILL) and checks that no returned write was lost.</summary>
public sealed class StoreKillTests
{
    private const int Rounds = 5;

    [Fact]
    public void Killed_writer_loses_no_write_that_returned()
    {
        using var directory = new TempDirectory();
        string path = directory.File("player.db");
        var random = new Random(20250101);
        int previous = 0;
        for (int round = 0; round < Rounds; round++)
        {
            int lastPrinted = RunChildAndKill(path, TimeSpan.FromMilliseconds(random.Next(50, 301)));

            Assert.Equal("ok", QuickCheck(path));
            var log = new MemoryLog();
            int money;
            using (SqlitePlayerStore store = SqlitePlayerStore.Open(path, log))
            {
                money = store.GetInt("Money");
            }

            Assert.Empty(log.Errors);
            Assert.InRange(money, lastPrinted, lastPrinted + 1); // +1: committed, killed before printing
            Assert.True(money > previous, $"round {round}: Money {money} did not rise above {previous}");
            previous = money;
        }
    }

    /// <summary>Starts the writer, kills it the given time after it is ready, returns the last value it printed.</summary>
    private static int RunChildAndKill(string storePath, TimeSpan runFor)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(ChildDll());
        start.ArgumentList.Add(storePath);

        using var ready = new ManualResetEventSlim();
        var gate = new Lock();
        string? lastLine = null;
        var errors = new System.Text.StringBuilder();
        using var child = new Process { StartInfo = start };
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                return;
            }

            lock (gate)
            {
                lastLine = e.Data;
            }

            if (e.Data == "ready")
            {
                ready.Set();
            }
        };
        child.ErrorDataReceived += (_, e) =>
        {
            lock (gate)
            {
                errors.AppendLine(e.Data);
            }
        };

        child.Start();
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        bool started = ready.Wait(TimeSpan.FromSeconds(10));
        if (started)
        {
            Thread.Sleep(runFor);
        }

        child.Kill();
        child.WaitForExit();
        lock (gate)
        {
            Assert.True(started, $"the writer did not start: {errors}");
            Assert.NotEqual("ready", lastLine); // it wrote at least once
            return int.Parse(lastLine!, CultureInfo.InvariantCulture);
        }
    }

    private static string QuickCheck(string path)
    {
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "PRAGMA quick_check;";
        return (string)command.ExecuteScalar()!;
    }

    private static string ChildDll() =>
        typeof(StoreKillTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "StoreKillChild").Value!;

    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host
        : Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self
        : "dotnet";
}
