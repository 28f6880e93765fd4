using System.Numerics;
using CityDrive.Engine.Physics;

namespace CityDrive.Game.Missions;

/// <summary>
/// The checkpoint mission, on the marker's own object (a trigger zone). The marker stands on one point of the
/// route at a time; when the player's car drives into it the countdown starts again and the marker jumps to the
/// next point. The countdown runs on into negative numbers; the time-over panel shows on every step while it is
/// at or below zero, the congratulations panel on every step after the last point was reached.
/// </summary>
public sealed class CheckpointManager : Behaviour
{
    /// <summary>Seconds for the first checkpoint.</summary>
    public const float FirstCheckpointSeconds = 30f;

    /// <summary>Seconds for each further checkpoint.</summary>
    public const float CheckpointSeconds = 15f;

    /// <summary>Tag of the car that drives the mission.</summary>
    public const string PlayerTag = "Player";

    /// <summary>The route through the city, in the order it is driven; point 0 is also where the marker starts.</summary>
    public static readonly Vector3[] Route =
    [
        new(-769.15f, 14.28f, -564.5f), new(-784.1f, 14.28f, -601.74f), new(-824.8f, 14.28f, -601.74f),
        new(-895.496f, 14.28f, -604.4f), new(-976.3f, 14.28f, -588.42f), new(-1033.2f, 14.28f, -573.5f),
        new(-1075.9f, 14.28f, -519.9f), new(-1109.8f, 14.28f, -442f), new(-1122.62f, 14.28f, -310.9f),
        new(-1118.41f, 14.28f, -196.34f), new(-1084f, 14.28f, -87.45f), new(-1011.3f, 14.28f, -13.9f),
        new(-948.3f, 14.28f, -9.34f), new(-930.2f, 14.28f, -72f), new(-901.99f, 14.28f, -162f),
        new(-802.98f, 14.28f, -152.7f), new(-722.76f, 14.28f, -130.57f), new(-637.98f, 14.28f, -177.08f),
        new(-582.2f, 14.28f, -197.3f), new(-537.1f, 14.28f, -204.45f), new(-480.2f, 14.28f, -241.8f),
        new(-480.2f, 14.28f, -277.6f), new(-571.79f, 14.28f, -311.23f), new(-620.3f, 14.28f, -376.67f),
        new(-741.5f, 14.28f, -419.24f), new(-661.5f, 14.28f, -482.878f), new(-580.3f, 14.28f, -512.19f),
        new(-593.26f, 14.28f, -611.1f), new(-581f, 14.28f, -650.45f), new(-466.03f, 14.28f, -635.4f),
        new(-360.63f, 14.28f, -529.6f),
    ];

    /// <summary>The route; filled from <see cref="Route"/> when the mission starts.</summary>
    public Vector3[] hedefNoktalari = [];

    /// <summary>Index in the route of the point the marker stands on.</summary>
    public int hedefIndex;

    /// <summary>The stopwatch's number.</summary>
    public Text? secondText;

    /// <summary>Seconds left for the current checkpoint.</summary>
    public float Startsecond;

    public GameObject? timeisoverPanel;

    public GameObject? CongratulationsPanel;

    /// <summary>The stopwatch display, shown when the mission starts.</summary>
    public GameObject? stopwatch;

    /// <summary>The arrow display, shown when the mission starts.</summary>
    public GameObject? targetArrows;

    private bool endLevel;

    /// <summary>The collision watcher on the player's car, switched on when the mission starts.</summary>
    public CheckpointTrigger? checkpointTrigger;

    /// <summary>The last checkpoint has been reached (the route may be driven again).</summary>
    public bool EndLevel => endLevel;

    /// <summary>The stopwatch's text for a time left: the seconds truncated toward zero, so anything between -1 and 1 reads 0.</summary>
    public static string SecondsText(float seconds) => ((int)MathF.Truncate(seconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);

    protected override void OnStart()
    {
        stopwatch?.SetActive(true);
        targetArrows?.SetActive(true);
        checkpointTrigger?.Enabled = true;
        MoveMarker(Route[0]);
        Startsecond = FirstCheckpointSeconds;
        hedefNoktalari = (Vector3[])Route.Clone();
    }

    protected override void OnPhysicsStep()
    {
        Startsecond -= Runtime.Time.DeltaTime;
        secondText?.Value = SecondsText(Startsecond);
        if (Startsecond <= 0f)
            timeisoverPanel?.SetActive(true);
        if (endLevel)
            CongratulationsPanel?.SetActive(true);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag(PlayerTag))
            return;
        Startsecond = CheckpointSeconds;
        hedefIndex++;
        if (hedefIndex >= hedefNoktalari.Length)
        {
            endLevel = true;
            hedefIndex = 0;
        }
        MoveMarker(hedefNoktalari[hedefIndex]);
    }

    private void MoveMarker(Vector3 point)
    {
        // The zone rides on a kinematic body, so setting the transform moves the zone with it.
        Transform.Position = point;
    }
}
