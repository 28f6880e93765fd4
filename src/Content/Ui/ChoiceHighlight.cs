namespace CityDrive.Content.Ui;

/// <summary>Colours the face of the chosen button of a row (the frame rate, the control scheme) while its menu is open.</summary>
public sealed class ChoiceHighlight : Behaviour
{
    /// <summary>The faces, one per choice.</summary>
    public Image[] Faces { get; set; } = [];

    /// <summary>The index of the choice in effect now, or -1 for none.</summary>
    public Func<int>? Current { get; set; }

    public Color Chosen { get; set; } = UiStyle.Accent;

    public Color Other { get; set; } = UiStyle.PanelLight;

    protected override void OnFrame()
    {
        int current = Current?.Invoke() ?? -1;
        for (int i = 0; i < Faces.Length; i++)
            Faces[i].Color = i == current ? Chosen : Other;
    }
}
