using System.Numerics;
using CityDrive.Engine.Audio;
using CityDrive.Game.GameFlow;

namespace CityDrive.Game.Missions;

/// <summary>
/// The car remote: opens and closes the four doors, the trunk and the hood from on-screen buttons, each with its
/// sound played from the start, the pose set at once. Shows the companion figure when "girlfriend" asks for it.
/// </summary>
public sealed class KumandaKontrol : Behaviour
{
    /// <summary>The doors, 0 to 3: 0 and 1 swing out to +x, 2 and 3 to -x.</summary>
    public GameObject?[] kapilar = new GameObject?[4];

    public GameObject? kaput;

    public GameObject? bagaj;

    public GameObject? girlfriendObj;

    public AudioSource? opendoorSound;

    public AudioSource? openCloseSound;

    // Local rotations, Euler degrees (z first, then x, then y).
    public static readonly Vector3 DoorOpenNear = new(0f, -45f, 0f);
    public static readonly Vector3 DoorOpenFar = new(0f, 45f, 0f);
    public static readonly Vector3 TrunkOpen = new(70f, 0f, 0f);
    public static readonly Vector3 HoodOpen = new(-30f, 0f, -90f);
    public static readonly Vector3 HoodClosed = new(-90f, 0f, -90f);

    protected override void OnStart() => girlfriendObj?.SetActive(Runtime.Store.GetInt(PlayerKeys.Girlfriend) != 0);

    public void KapilariAc()
    {
        opendoorSound?.Play();
        SetDoors(DoorOpenNear, DoorOpenFar);
    }

    public void KapilariKapat()
    {
        openCloseSound?.Play();
        SetDoors(Vector3.Zero, Vector3.Zero);
    }

    public void BagajAc()
    {
        opendoorSound?.Play();
        Set(bagaj, TrunkOpen);
    }

    public void BagajKapat()
    {
        openCloseSound?.Play();
        Set(bagaj, Vector3.Zero);
    }

    public void KaputAc()
    {
        opendoorSound?.Play();
        Set(kaput, HoodOpen);
    }

    public void KaputKapat()
    {
        openCloseSound?.Play();
        Set(kaput, HoodClosed);
    }

    private void SetDoors(Vector3 near, Vector3 far)
    {
        for (int i = 0; i < kapilar.Length; i++)
            Set(kapilar[i], i < 2 ? near : far);
    }

    private static void Set(GameObject? part, Vector3 euler)
    {
        if (part is not null)
            part.Transform.LocalRotation = MathUtil.FromEulerDegrees(euler);
    }
}
