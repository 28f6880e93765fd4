using System.Collections;
using System.Globalization;
using System.Numerics;
using CityDrive.Engine.Timing;
using CityDrive.Platform.Ads;

namespace CityDrive.Game.Services;

/// <summary>
/// The launch panel: a percentage counter paced by game time (12.5 % per second, so 100 % after 8 seconds)
/// and a spinner turning 50 degrees per second; the panel hides itself at 100 %. Five seconds after the scene
/// starts it asks for the app-open advert.
/// </summary>
public sealed class MainLoadAdScript : Behaviour
{
    public const string ShowAppOpenAdRoutine = "ShowAppOpenAd_";
    public const float PercentPerSecond = 100f * 0.125f;
    public const float SpinnerDegreesPerSecond = 50f;
    public const float AppOpenAdDelay = 5f;

    /// <summary>Shows the app-open advert.</summary>
    public AppOpenAdController? appOpenAdController_;

    /// <summary>The launch panel.</summary>
    public GameObject? loadMenu;

    /// <summary>Shows the counter.</summary>
    public Text? loadingPercent;

    /// <summary>The turning spinner.</summary>
    public Transform? spinner;

    /// <summary>The counter in percent; not capped.</summary>
    public float loadPercent;

    protected override void OnStart()
    {
        loadPercent = 0f;
        StartRoutine(ShowAppOpenAdRoutine, ShowAppOpenAd_());
    }

    protected override void OnPhysicsStep()
    {
        float t = Runtime.Time.DeltaTime;
        loadPercent += t * PercentPerSecond;
        loadingPercent?.Value = ((int)MathF.Floor(loadPercent)).ToString(CultureInfo.InvariantCulture) + "%";
        spinner?.Rotate(new Vector3(0f, 0f, SpinnerDegreesPerSecond * t));
        if (loadPercent >= 100f)
            loadMenu?.SetActive(false);
    }

    private IEnumerator ShowAppOpenAd_()
    {
        yield return new WaitSeconds(AppOpenAdDelay);
        appOpenAdController_?.ShowAppOpenAd();
    }
}
