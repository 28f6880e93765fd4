using CityDrive.Platform;
using CityDrive.Platform.VideoAds;

namespace CityDrive.Game.Services;

/// <summary>Starts the video-advertising SDK (Kelvo Ads) when its scene loads, once per run.</summary>
public sealed class KelvoAdsInitalize : Behaviour, IKelvoAdsInitializationListener
{
    /// <summary>Setting: the game's identifier at Kelvo Ads, used when <see cref="_androidGameId"/> is not set.</summary>
    public const string GameIdSetting = "videoAds.gameId";

    public const string DefaultGameId = "citydrive-kelvo";

    /// <summary>The game's identifier at the SDK.</summary>
    public string _androidGameId = "";

    /// <summary>A second identifier that this desktop build never reads.</summary>
    public string _iOSGameId = "";

    /// <summary>Start the SDK in test mode.</summary>
    public bool _testMode = true;

    /// <summary>The identifier actually used.</summary>
    public string _gameId = "";

    /// <summary>Initialises the SDK unless it is initialised already or the device is not supported.</summary>
    public void InitializeAds()
    {
        _gameId = _androidGameId;
        var sdk = Runtime.Get<PlatformServices>().VideoAds;
        if (!sdk.IsInitialized && sdk.IsSupported)
            sdk.Initialize(_gameId, _testMode, this);
    }

    public void OnInitializationComplete() => Runtime.Log.Info("Kelvo Ads initialization complete.");

    public void OnInitializationFailed(KelvoAdsInitializationError error, string message) =>
        Runtime.Log.Info($"Kelvo Ads Initialization Failed: {error} - {message}");

    protected override void OnLoad()
    {
        if (_androidGameId.Length == 0)
            _androidGameId = Runtime.Setting(GameIdSetting, DefaultGameId);
        InitializeAds();
    }
}
