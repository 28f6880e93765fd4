namespace CityDrive.Content.Props;

/// <summary>
/// Shows a plate's text label on the 3D plate: the plate gets a material and texture of its own, and whenever the
/// label's text changes the lettering is painted again. The label is a <see cref="Text"/> on the plate's object,
/// so the garage hub and the loadout write plate text the same way they write any label.
/// </summary>
public sealed class PlateText : Behaviour
{
    private Texture? texture;
    private string? shown;

    public Text Label { get; private set; } = null!;

    public Texture? Texture => texture;

    /// <summary>The text painted on the plate last.</summary>
    public string? Shown => shown;

    /// <summary>Gives the plate renderer a lettered plate and a text label driving it; returns the label.</summary>
    public static Text Attach(MeshRenderer plate)
    {
        var label = plate.GameObject.GetComponent<Text>() ?? plate.GameObject.AddComponent<Text>();
        var painter = plate.GameObject.GetComponent<PlateText>() ?? plate.GameObject.AddComponent<PlateText>();
        painter.Label = label;
        var material = plate.SharedMaterials[0].Clone($"{plate.GameObject.Name} lettering");
        painter.texture = new Texture(PlateLettering.Width, PlateLettering.Height, $"{plate.GameObject.Name} text");
        material.SetTexture(Material.MainTexture, painter.texture);
        plate.SharedMaterials = [material];
        painter.Refresh();
        return label;
    }

    /// <summary>Paints the label's text if it changed since the last paint.</summary>
    public void Refresh()
    {
        if (texture is null || Label is null || ReferenceEquals(Label.Value, shown))
            return;
        shown = Label.Value;
        PlateLettering.Paint(texture, shown);
    }

    protected override void OnFrame() => Refresh();
}
