using System.Diagnostics;

namespace CityDrive.Engine.Services;

/// <summary>Opens a web page in the player's browser.</summary>
public interface IWebOpener
{
    /// <summary>Hands the address to the system; false when it is not an http or https address or nothing could open it.</summary>
    bool Open(string address);
}

public static class WebAddress
{
    /// <summary>True for an absolute http or https address, the only kinds the game opens.</summary>
    public static bool IsWebAddress(string? address, out Uri? uri)
    {
        uri = null;
        return !string.IsNullOrWhiteSpace(address)
            && Uri.TryCreate(address, UriKind.Absolute, out uri)
            && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
    }
}

/// <summary>
/// Starts the desktop's opener (xdg-open) with the address as its single argument, never through a shell. What the
/// opener and the browser it starts print is read and dropped as it comes (a browser that finds its output closed
/// can fail), and the process is reaped when it ends, on a worker thread, so the game never waits for it.
/// </summary>
public sealed class SystemWebOpener(ILog log, string opener = "xdg-open") : IWebOpener
{
    public bool Open(string address)
    {
        if (!WebAddress.IsWebAddress(address, out var uri))
        {
            log.Error($"Web: refused to open \"{address}\": only http and https addresses are opened.");
            return false;
        }
        try
        {
            var psi = new ProcessStartInfo(opener) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
            psi.ArgumentList.Add(uri!.AbsoluteUri);
            var p = new Process { StartInfo = psi };
            p.OutputDataReceived += static (_, _) => { };
            p.ErrorDataReceived += static (_, _) => { };
            p.Start();
            p.StandardInput.Close();
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            log.Info($"Web: opening {uri.AbsoluteUri}");
            _ = ReapAsync(p, uri.AbsoluteUri);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Error($"Web: could not start {opener} for {uri!.AbsoluteUri}: {e.Message}");
            return false;
        }
    }

    /// <summary>Waits, without holding a thread, for the opener to end and for its output (and that of what it started) to close.</summary>
    private async Task ReapAsync(Process process, string address)
    {
        try
        {
            await process.WaitForExitAsync().ConfigureAwait(false);
            if (process.ExitCode != 0)
                log.Error($"Web: {opener} could not open {address} (exit code {process.ExitCode}).");
        }
        finally
        {
            process.Dispose();
        }
    }
}

/// <summary>Remembers the addresses it was asked to open, for tests.</summary>
public sealed class RecordingWebOpener : IWebOpener
{
    public List<string> Opened { get; } = [];

    public bool Open(string address)
    {
        if (!WebAddress.IsWebAddress(address, out _))
            return false;
        Opened.Add(address);
        return true;
    }
}
