/*
 * Runs the real game on a virtual display, once per signal, each time with a fresh data folder and
 * a store seeded with a known value. It waits for the analytics file to show a loaded scene, sends
 * the signal through libc, then judges the exit code, the output and the files left behind.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using CityDrive.Desktop.Tests.Support;
using CityDrive.Engine.Services;
using CityDrive.Engine.Storage;

namespace CityDrive.Desktop.Tests.Hosting;

/// <summary>
/// A shutdown (SIGTERM) or a closed terminal (SIGHUP) ends the running game the way closing its window does: exit
/// code 0, the store's last commit and checkpoint (no write-ahead log left), and the save's last good copy taken.
/// </summary>
public class CloseSignalTests
{
    [WindowFact]
    public void SigtermAndSighupCloseTheGameInOrder()
    {
        using var display = VirtualDisplay.Start();
        foreach (var (signal, name) in (ReadOnlySpan<(int, string)>)[(15, "SIGTERM"), (1, "SIGHUP")])
        {
            using var dir = new TempFolder();
            string save = Path.Combine(dir.Path, StoreLocation.FileName);
            using (var store = SqlitePlayerStore.Open(save, NullLog.Instance))
                store.SetInt("Money", 1234);
            // With any earlier copy gone, the one read at the end must come from the game's own
            // run.
            File.Delete(save + StoreFile.LastGoodSuffix);

            using var game = GameProcess.Start(display.Name, "--data-dir", dir.Path);
            // Both pipes are drained from the start, since a child that fills an unread pipe
            // blocks on its next write.
            var output = game.StandardOutput.ReadToEndAsync();
            var error = game.StandardError.ReadToEndAsync();
            try
            {
                // Running: the first scene has loaded.
                var waited = Stopwatch.StartNew();
                while (!(File.Exists(dir.File("analytics.jsonl")) && File.ReadAllText(dir.File("analytics.jsonl")).Contains("scene_loaded", StringComparison.Ordinal)))
                {
                    if (game.HasExited)
                        Assert.Fail($"the game ended before it ran: {error.Result}");
                    Assert.True(waited.Elapsed < TimeSpan.FromSeconds(120), "the game did not load its first scene");
                    Thread.Sleep(100);
                }
                // Without this, the check for a missing log after the close would also pass for a
                // game that never wrote one.
                Assert.True(File.Exists(save + "-wal"), "the running game keeps no log to close");

                Assert.Equal(0, kill(game.Id, signal));
                Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), $"the game did not end after {name}");
            }
            finally
            {
                // A failed assertion above would otherwise leave the game running.
                if (!game.HasExited)
                    game.Kill(entireProcessTree: true);
            }

            string said = error.Result + output.Result;
            Assert.True(game.ExitCode == 0, $"{name}: exit code {game.ExitCode}\n{said}");
            Assert.Contains($"{name} received; closing the game", said, StringComparison.Ordinal);
            Assert.False(File.Exists(save + "-wal"), $"{name}: the store was not closed (its log is still there)");
            // SQLite integers come back as a boxed long, hence the cast.
            Assert.Equal((long)1234, SqliteValue(save + StoreFile.LastGoodSuffix, "Money"));
        }
    }

    private static object? SqliteValue(string path, string key)
    {
        // Read-only mode fails on a missing file instead of creating it, and without pooling the
        // file is released on dispose.
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT i FROM kv WHERE key = $k;";
        command.Parameters.AddWithValue("$k", key);
        return command.ExecuteScalar();
    }

    /// <summary>
    /// Process.Kill cannot send a chosen signal, so libc is called directly; it returns 0 on
    /// success.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
