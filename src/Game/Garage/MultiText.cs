using CityDrive.Game.GameFlow;
using CityDrive.Platform.Network;

namespace CityDrive.Game.Garage;

/// <summary>
/// The plates of a networked car. The owner's copy sends its stored plate text ("Plaka", empty when absent) once
/// when its scene starts, by the remote call "PlateShow"; every copy of the car, the sender's own included, writes
/// the text it receives on both plates, and the room keeps the call so a player who joins later sees every plate at
/// once. The text travels cut to the call's limit, and the sender's own copy shows it cut the same way.
/// </summary>
public sealed class MultiText : NetworkBehaviour
{
    /// <summary>The remote call's name.</summary>
    public const string PlateCall = "PlateShow";

    /// <summary>Text on the front plate.</summary>
    public Text? FrontPlate_text;

    /// <summary>Text on the rear plate.</summary>
    public Text? RearPlate_text;

    /// <summary>The car's network identity, found on the same object at start.</summary>
    public NetworkIdentity? pw;

    /// <summary>The plate text last sent or received.</summary>
    public string plate_ = "";

    /// <summary>Shows a plate text on both plates; the target of "PlateShow", and may be called locally.</summary>
    [RemoteCall]
    public void PlateShow(string plate_m)
    {
        plate_ = plate_m;
        PlateLabels.Write(FrontPlate_text, RearPlate_text, plate_m);
    }

    protected override void OnStart()
    {
        pw = Identity;
        if (pw is not { IsMine: true })
            return;
        plate_ = Runtime.Store.GetString(PlayerKeys.Plaka);
        pw.Call(PlateCall, plate_);
    }
}
