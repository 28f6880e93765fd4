namespace CityDrive.Platform.Network;

/// <summary>Polls the runtime's <see cref="NetworkSession"/> once a frame; one in each scene that plays online (the lobby, the online city).</summary>
public sealed class NetworkUpdater : Behaviour
{
    protected override void OnFrame() => Runtime.Get<NetworkSession>().Poll();
}
