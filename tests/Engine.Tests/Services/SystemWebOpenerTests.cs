using System.Diagnostics;
using CityDrive.Engine.Services;

namespace CityDrive.Engine.Tests.Services;

public class SystemWebOpenerTests
{
    /// <summary>
    /// An opener that, like a browser started from it, keeps writing to both outputs after the game has moved on,
    /// then notes the address it was given; like many programs, it gives up when it cannot write its warnings.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(3, true)]
    public void A_chatty_opener_runs_to_its_end_and_a_failure_is_reported(int exitCode, bool reported)
    {
        if (!OperatingSystem.IsLinux())
            return;
        string dir = Directory.CreateTempSubdirectory("citydrive-opener-").FullName;
        try
        {
            string marker = Path.Combine(dir, "opened");
            string script = Path.Combine(dir, "opener");
            File.WriteAllText(script, $"""
                #!/bin/sh
                sleep 0.3
                i=0
                while [ $i -lt 2000 ]; do echo "browser noise $i" || exit 9; echo "warning $i" >&2 || exit 9; i=$((i+1)); done
                echo "$1" > "{marker}"
                exit {exitCode}
                """);
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            var log = new MemoryLog();

            Assert.True(new SystemWebOpener(log, script).Open("https://citydrive.example.org/privacy"));

            var watch = Stopwatch.StartNew();
            while (!(File.Exists(marker) && (!reported || log.Errors.Count > 0)) && watch.Elapsed < TimeSpan.FromSeconds(30))
                Thread.Sleep(20);
            Assert.Equal("https://citydrive.example.org/privacy", File.ReadAllText(marker).Trim());
            Assert.Equal(reported, log.Errors.Any(e => e.Contains("exit code 3", StringComparison.Ordinal)));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
