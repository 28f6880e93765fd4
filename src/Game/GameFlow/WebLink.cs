using CityDrive.Engine;
using CityDrive.Engine.Services;

namespace CityDrive.Game.GameFlow;

/// <summary>Opens the web pages the menus link to; only absolute http and https addresses are handed on.</summary>
public static class WebLink
{
    /// <summary>Opens the address held in a setting.</summary>
    public static void OpenSetting(GameRuntime runtime, string settingName) => Open(runtime, SettingKeys.Read(runtime, settingName));

    public static void Open(GameRuntime runtime, string address)
    {
        if (!WebAddress.IsWebAddress(address, out _))
        {
            runtime.Log.Error($"Web: \"{address}\" is not an http or https address; it is not opened.");
            return;
        }
        runtime.Web.Open(address);
    }
}
