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

/// <summary>Starts the desktop's opener (xdg-open) with the address as its single argument, never through a shell.</summary>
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
            var psi = new ProcessStartInfo(opener) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(uri!.AbsoluteUri);
            using var p = Process.Start(psi);
            log.Info($"Web: opening {uri.AbsoluteUri}");
            return p is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Error($"Web: could not start {opener} for {uri!.AbsoluteUri}: {e.Message}");
            return false;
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
