using CityDrive.Platform.Radio;
using CityDrive.Platform.Vehicle;

namespace CityDrive.Game.Missions;

/// <summary>
/// Switches the player between driving and walking. Getting out (only below 20 km/h) hands the view and the
/// controls to the walking character and stops the radio stream; getting in hands them back to the car and does not
/// restart the radio.
/// </summary>
public sealed class TPS_Enter_Manager : Behaviour
{
    /// <summary>Getting out needs a speed below this, km/h.</summary>
    public const float ExitSpeedKmh = 20f;

    /// <summary>The car's enter/exit component: its speed in km/h.</summary>
    public CarEnterExit? inVehicle_;

    public GameObject? TPSCam;

    public GameObject? RadioBtn;

    public GameObject? PlayerFollowCam;

    public GameObject? radioPopup;

    public GameObject? vkt_dashboard;

    /// <summary>The walking character and its controller.</summary>
    public GameObject? TPS_Controller;

    public GameObject? arabayaBinButton;

    /// <summary>The driver figure seated in the car.</summary>
    public GameObject? driverPlayer;

    public RadioStreamPlayer? simplePlayer_;

    /// <summary>The car's driving input: off while the player walks, so the walking keys do not drive the car.</summary>
    public VehicleInput? carInput;

    /// <summary>Raised after getting out, with the player on foot.</summary>
    public event Action? GotOut;

    /// <summary>Raised after getting in.</summary>
    public event Action? GotIn;

    /// <summary>The player is on foot.</summary>
    public bool IsWalking { get; private set; }

    public void ArabayaBin()
    {
        TPSCam?.SetActive(false);
        PlayerFollowCam?.SetActive(false);
        RadioBtn?.SetActive(true);
        vkt_dashboard?.SetActive(true);
        TPS_Controller?.SetActive(false);
        arabayaBinButton?.SetActive(false);
        driverPlayer?.SetActive(true);
        carInput?.Enabled = true;
        IsWalking = false;
        GotIn?.Invoke();
    }

    public void ArabadanIn()
    {
        if (inVehicle_ is null || inVehicle_.SpeedKmh >= ExitSpeedKmh)
            return;
        TPSCam?.SetActive(true);
        PlayerFollowCam?.SetActive(true);
        RadioBtn?.SetActive(false);
        radioPopup?.SetActive(false);
        simplePlayer_?.Stop();
        vkt_dashboard?.SetActive(false);
        TPS_Controller?.SetActive(true);
        driverPlayer?.SetActive(false);
        carInput?.Enabled = false;
        IsWalking = true;
        GotOut?.Invoke();
    }
}
