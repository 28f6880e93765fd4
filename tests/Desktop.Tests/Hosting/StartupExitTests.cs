using System.Diagnostics;
using System.Runtime.InteropServices;
using CityDrive.Desktop.Tests.Support;
using CityDrive.Engine.Storage;

namespace CityDrive.Desktop.Tests.Hosting;

/// <summary>
/// The real executable started on save-data folders it cannot use: each run ends before the window with a
/// message that names the problem and --data-dir, exit code 2, and no stack trace. DISPLAY names a display that
/// does not exist, so a run that got past its checks would crash in the window instead.
/// </summary>
public class StartupExitTests
{
    private const string NoSuchDisplay = ":4711";

    /// <summary>The cases; those that need another user or a mount are only listed when the tests run as root.</summary>
    public static TheoryData<string> Cases()
    {
        var cases = new TheoryData<string> { "folder is a file", "save is a folder", "save is a named pipe", "HOME is missing", "empty --data-dir", "--smoke abc" };
        // As root, the cases that run the game as another user need the built game reachable by other users (a
        // clone inside a private temporary folder is not).
        bool otherUsersCanRunIt = OtherUsersCanReach(AppContext.BaseDirectory);
        if (!IsRoot || otherUsersCanRunIt)
            cases.Add("read-only folder");
        if (IsRoot)
            cases.Add("read-only file system");
        if (IsRoot && otherUsersCanRunIt)
            cases.Add("no HOME and no user entry");
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void AFolderThatCannotHoldTheSaveEndsTheRunWithAMessage(string situation)
    {
        if (!OperatingSystem.IsLinux())
            return; // the cases are Linux file-system situations
        using var dir = new TempFolder();
        string data = dir.File("save");
        string[] args = ["--data-dir", data, "--smoke", "1"];
        var environment = new Dictionary<string, string?>();
        string[]? wrapper = null;
        string[] says;
        switch (situation)
        {
            case "folder is a file":
                File.WriteAllText(data, "not a folder");
                says = ["is a file, not a folder"];
                break;
            case "save is a folder":
                Directory.CreateDirectory(Path.Combine(data, StoreLocation.FileName));
                says = ["is a folder, not a save file"];
                break;
            case "save is a named pipe":
                Directory.CreateDirectory(data);
                Run("mkfifo", Path.Combine(data, StoreLocation.FileName));
                says = ["is not an ordinary file"];
                break;
            case "read-only folder":
                Directory.CreateDirectory(data);
                File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
                // Root writes anywhere; the game runs as nobody instead.
                wrapper = IsRoot ? ["setpriv", "--reuid=65534", "--regid=65534", "--clear-groups"] : null;
                environment["HOME"] = dir.Path;
                says = ["permission denied"];
                break;
            case "read-only file system":
                Directory.CreateDirectory(data);
                wrapper = ["unshare", "--mount", "sh", "-c", "mount --bind \"$0\" \"$0\" && mount -o remount,bind,ro \"$0\" && exec \"$@\"", data];
                says = ["read-only"];
                break;
            case "HOME is missing":
                args = ["--smoke", "1"];
                Unset(environment, "XDG_DATA_HOME", "XDG_STATE_HOME");
                environment["HOME"] = dir.File("no-such-home");
                says = ["HOME names the folder", "which does not exist"];
                break;
            case "no HOME and no user entry":
                args = ["--smoke", "1"];
                Unset(environment, "HOME", "XDG_DATA_HOME", "XDG_STATE_HOME");
                environment["DOTNET_CLI_HOME"] = dir.Path;
                wrapper = ["setpriv", "--reuid=47114", "--regid=47114", "--clear-groups"];
                says = ["no home folder"];
                break;
            case "empty --data-dir":
                args = ["--data-dir", "", "--smoke", "1"];
                says = ["--data-dir needs a folder name"];
                break;
            case "--smoke abc":
                args = ["--smoke", "abc", "--data-dir", data];
                says = ["--smoke needs a whole number, not \"abc\""];
                break;
            default:
                throw new ArgumentException(situation);
        }

        var run = GameProcess.Run(NoSuchDisplay, args, environment, wrapper);

        Assert.True(run.ExitCode == 2, run.ToString());
        // Every folder problem tells the player how to name another folder.
        foreach (var words in situation == "--smoke abc" ? says : says.Append("--data-dir"))
            Assert.Contains(words, run.Error, StringComparison.Ordinal);
        Assert.DoesNotContain("Another copy", run.Error, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", run.Error, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", run.Error, StringComparison.Ordinal);
        Assert.DoesNotContain("System.", run.Error, StringComparison.Ordinal);
    }

    private static bool IsRoot => OperatingSystem.IsLinux() && geteuid() == 0;

    /// <summary>True when every folder from the root down to <paramref name="path"/> lets other users through.</summary>
    private static bool OtherUsersCanReach(string path)
    {
        if (!OperatingSystem.IsLinux())
            return false;
        for (var d = new DirectoryInfo(path); d is not null; d = d.Parent)
        {
            if ((File.GetUnixFileMode(d.FullName) & UnixFileMode.OtherExecute) == 0)
                return false;
        }
        return true;
    }

    [DllImport("libc")]
    private static extern uint geteuid();

    private static void Unset(Dictionary<string, string?> environment, params string[] names)
    {
        foreach (var name in names)
            environment[name] = null;
    }

    private static void Run(string program, params string[] args)
    {
        using var p = Process.Start(program, args);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }
}
