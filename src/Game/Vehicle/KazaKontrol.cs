using CityDrive.Engine.Physics;

namespace CityDrive.Game.Vehicle;

/// <summary>
/// The crash counter on the player's car: every collision that begins with a building counts. The bar fills in
/// sevenths; at the seventh crash the crash popup shows and all game audio is paused.
/// </summary>
public sealed class KazaKontrol : Behaviour
{
    /// <summary>Crashes at which the popup shows.</summary>
    public const int CrashLimit = 7;

    /// <summary>Tag of the buildings that count.</summary>
    public const string BuildingTag = "Building";

    /// <summary>Crashes into buildings since the scene started.</summary>
    public int kazaSayisi;

    /// <summary>The crash bar (its fill amount shows the count).</summary>
    public Image? kazaSlider;

    /// <summary>The crash popup.</summary>
    public GameObject? Carptin_Popup;

    protected override void OnCollisionBegin(Collision collision)
    {
        if (collision.Other.CompareTag(BuildingTag))
            kazaSayisi++;
    }

    protected override void OnPhysicsStep()
    {
        kazaSlider?.FillAmount = kazaSayisi / (float)CrashLimit;
        if (kazaSayisi == CrashLimit)
        {
            Carptin_Popup?.SetActive(true);
            Runtime.Audio.Paused = true;
        }
    }
}
