/*
 * Checks the log that writes each line both to a console writer and to a file: the format and
 * appending, the fallback when the file cannot be opened, writing from several threads, and
 * setting aside a large file. Each test closes the log through a using block before it reads the
 * results. xUnit makes a new instance of the class per test, so each one gets its own temporary
 * directory, removed in Dispose.
 */
using CityDrive.Engine.Services;
using CityDrive.Engine.Tests.Storage;

namespace CityDrive.Engine.Tests.Services;

public sealed class FileLogTests : IDisposable
{
    /// <summary>
    /// Anchored at the start and ending in a space, so that with a message and "$" added it must
    /// match the whole line.
    /// </summary>
    private const string Stamp = @"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} ";

    private readonly TempDirectory directory = new();

    public void Dispose() => directory.Dispose();

    [Fact]
    public void Lines_go_to_the_console_and_are_appended_to_the_file_with_timestamps()
    {
        string folder = Path.Combine(directory.Path, "state");
        var console = new StringWriter();
        using (var log = new FileLog(folder, console))
        {
            log.Info("started");
            log.Error("broken wheel");
        }

        using (var again = new FileLog(folder, console))
        {
            again.Info("second run");
        }

        // Console lines carry no timestamp, unlike the file lines below. Line endings are unified
        // first because StringWriter uses those of the platform.
        Assert.Equal(["started", "ERROR: broken wheel", "second run"], console.ToString().ReplaceLineEndings("\n").TrimEnd().Split('\n'));
        string[] lines = File.ReadAllLines(Path.Combine(folder, FileLog.FileName));
        Assert.Equal(3, lines.Length);
        Assert.Matches(Stamp + "started$", lines[0]);
        Assert.Matches(Stamp + "ERROR: broken wheel$", lines[1]);
        Assert.Matches(Stamp + "second run$", lines[2]);
    }

    [Fact]
    public void Log_that_cannot_open_its_file_writes_to_the_console_only()
    {
        // A file stands at the path given as the folder, so the log cannot create its own file
        // under it.
        string notAFolder = directory.File("taken");
        File.WriteAllText(notAFolder, "a file where the folder should be");
        var console = new StringWriter();
        using (var log = new FileLog(notAFolder, console))
        {
            log.Error("still heard");
        }

        string[] lines = console.ToString().ReplaceLineEndings("\n").TrimEnd().Split('\n');
        Assert.StartsWith("ERROR: Log: could not open the log file", lines[0], StringComparison.Ordinal);
        Assert.Equal("ERROR: still heard", lines[1]);
    }

    [Fact]
    public void Lines_from_many_threads_stay_whole()
    {
        using (var log = new FileLog(directory.Path, TextWriter.Null))
        {
            Parallel.For(0, 8, thread =>
            {
                for (int i = 0; i < 200; i++)
                {
                    log.Info($"thread {thread} line {i} {new string('x', 100)}");
                }
            });
        }

        string[] lines = File.ReadAllLines(directory.File(FileLog.FileName));
        // 8 threads times 200 lines; a lost or split line would change the count.
        Assert.Equal(1600, lines.Length);
        Assert.All(lines, line => Assert.Matches(Stamp + @"thread \d line \d+ x{100}$", line));
    }

    [Fact]
    public void Big_old_log_is_set_aside_at_start()
    {
        string path = directory.File(FileLog.FileName);
        // One byte above the limit, the smallest size that exceeds it.
        File.WriteAllBytes(path, new byte[FileLog.RollOverBytes + 1]);
        using (var log = new FileLog(directory.Path, TextWriter.Null))
        {
            log.Info("fresh");
        }

        Assert.Equal(FileLog.RollOverBytes + 1, new FileInfo(path + ".old").Length);
        Assert.Matches(Stamp + "fresh$", Assert.Single(File.ReadAllLines(path)));
    }
}
