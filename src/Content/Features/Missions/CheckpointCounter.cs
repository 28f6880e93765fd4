using CityDrive.Game.Missions;

namespace CityDrive.Content.Features.Missions;

/// <summary>Shows which checkpoint of the route the marker stands on, counted from 1.</summary>
public sealed class CheckpointCounter : Behaviour
{
    public CheckpointManager? Manager { get; set; }

    public Text? Label { get; set; }

    private int shown = -1;

    protected override void OnFrame()
    {
        if (Manager is null || Label is null || Manager.hedefIndex == shown)
            return;
        shown = Manager.hedefIndex;
        Label.Value = $"{shown + 1}/{CheckpointManager.Route.Length}";
    }
}
