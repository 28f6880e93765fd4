namespace CityDrive.Content.Props;

/// <summary>Shows which mode the menu stored, on the stand-in city scene.</summary>
public sealed class ModeCaption : Behaviour
{
    public Text? Label { get; set; }

    protected override void OnStart()
    {
        if (Label is null)
            return;
        Label.Value = Runtime.Store.GetInt(PlayerKeys.ModeControl) switch
        {
            1 => "MISSION",
            2 => "DRIFT",
            _ => "FREE RIDE",
        };
    }
}
