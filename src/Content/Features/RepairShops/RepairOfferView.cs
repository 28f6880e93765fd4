using CityDrive.Game.Vehicle;

namespace CityDrive.Content.Features.RepairShops;

/// <summary>
/// The repair offer says what there is to do: with dents it offers the paid and the video repair; while a repair runs,
/// or with nothing dented, it says so and shows neither button, so nobody pays for a repair that changes nothing.
/// </summary>
public sealed class RepairOfferView : Behaviour
{
    private int shown = -1;

    public CarDamage? Damage { get; set; }

    public Text? Title { get; set; }

    public Text? Line { get; set; }

    /// <summary>The pay and video buttons.</summary>
    public GameObject[] Buttons { get; set; } = [];

    /// <summary>The offer's line while there are dents to knock out.</summary>
    public string OfferLine { get; set; } = "";

    protected override void OnEnable() => Show();

    protected override void OnFrame() => Show();

    private void Show()
    {
        if (Damage is null)
            return;
        int state = Damage.isRepairing ? 1 : Damage.NeedsRepair ? 0 : 2;
        if (state == shown)
            return;
        shown = state;
        (string title, string line) = state switch
        {
            0 => ("REPAIR SHOP", OfferLine),
            1 => ("REPAIR UNDER WAY", "Nothing more to do: the dents are on their way out."),
            _ => ("NO REPAIR NEEDED", "Not a dent on the body: there is nothing to pay for."),
        };
        Title?.Value = title;
        Line?.Value = line;
        foreach (var button in Buttons)
            button.SetActive(state == 0);
    }
}
