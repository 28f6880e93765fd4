/*
 * Runs the game executable on a virtual display and judges the online start by exit codes, a
 * screenshot and the log each game leaves in its own data folder. The first test keeps a host
 * running in the background while a second game joins and finishes, then stops the host and reads
 * its log. The second test gives each game an online start that must fail, and expects a normal
 * exit with the reason logged.
 */
using System.Net;
using System.Net.Sockets;
using CityDrive.Desktop.Tests.Support;
using CityDrive.Engine.Services;

namespace CityDrive.Desktop.Tests.Hosting;

/// <summary>The executable's online start: one game hosts a room, another joins it; and the starts that cannot work say why and play on.</summary>
public class OnlineWindowTests
{
    /// <summary>
    /// Binding to port 0 lets the system pick an unused port. The probe closes on return, which
    /// frees that port for the host game to bind.
    /// </summary>
    private static int FreeUdpPort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Any, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    private static string Log(TempFolder dir) => File.ReadAllText(dir.File(FileLog.FileName));

    [WindowFact]
    public void OneGameHostsARoomAndAnotherJoinsIt()
    {
        using var display = VirtualDisplay.Start();
        using var hostDir = new TempFolder();
        using var joinDir = new TempFolder();
        int port = FreeUdpPort();

        // Start returns at once, so the host runs alongside the joiner. Its 1500 frames against
        // the joiner's 600 keep the room open until the joiner has left.
        using var host = GameProcess.Start(display.Name, "--host-room", "Window Test", "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--smoke", "1500", "--data-dir", hostDir.Path);
        string shot = joinDir.File("joined.png");
        var joined = GameProcess.Run(display.Name, "--join", $"127.0.0.1:{port}", "--room", "Window Test", "--smoke", "600", "--screenshot", shot,
            "--data-dir", joinDir.Path);
        // The joiner has finished by now, so the host's remaining frames are not needed. Its exit
        // code is not checked, because it is killed; waiting for the exit means the log is read
        // only after its writer is gone.
        host.Kill(entireProcessTree: true);
        host.WaitForExit();

        Assert.True(joined.ExitCode == 0, joined.ToString());
        Assert.True(File.Exists(shot), joined.ToString());
        string hostLog = Log(hostDir);
        Assert.Contains("made room \"Window Test\"", hostLog, StringComparison.Ordinal);
        // The count includes the host: 2 once the joiner is in, 1 again after it leaves.
        Assert.Contains("joined room \"Window Test\" (2/8)", hostLog, StringComparison.Ordinal);
        // The joiner said goodbye when its run ended, so the host saw it leave rather than time out.
        Assert.Contains("left room \"Window Test\" (1/8)", hostLog, StringComparison.Ordinal);
    }

    [WindowFact]
    public void APortInUseAndAServerThatCannotBeFoundAreSaidAndTheGamePlaysOn()
    {
        using var display = VirtualDisplay.Start();
        // This socket stays open until the test ends, so the port is still occupied when the game
        // tries to host on it.
        using var taken = new UdpClient(new IPEndPoint(IPAddress.Any, 0));
        int port = ((IPEndPoint)taken.Client.LocalEndPoint!).Port;
        using var hostDir = new TempFolder();
        using var joinDir = new TempFolder();

        var hosted = GameProcess.Run(display.Name, "--host-room", "R", "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--smoke", "60", "--data-dir", hostDir.Path);
        // The .invalid top-level domain is reserved and never resolves, so the lookup fails on any
        // network. The failure has to reach the log within the 400 frames.
        var joined = GameProcess.Run(display.Name, "--join", "no-such-server.invalid", "--smoke", "400", "--data-dir", joinDir.Path);

        Assert.True(hosted.ExitCode == 0, hosted.ToString());
        Assert.Contains($"Cannot host on port {port}", Log(hostDir), StringComparison.Ordinal);
        Assert.True(joined.ExitCode == 0, joined.ToString());
        Assert.Contains("Cannot find the server \"no-such-server.invalid\"", Log(joinDir), StringComparison.Ordinal);
    }
}
