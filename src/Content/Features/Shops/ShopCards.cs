namespace CityDrive.Content.Features.Shops;

/// <summary>
/// Marks a shop's cards: an accent frame on the choice being previewed and an "owned" tag on the stored one. The
/// frames are recoloured rather than switched on and off, and only when the choice changes, so previewing part after
/// part in an open shop allocates nothing.
/// </summary>
public sealed class ShopCards : Behaviour
{
    /// <summary>The choice each card stands for.</summary>
    public int[] Choices { get; set; } = [];

    /// <summary>The frame of each card: its outline shows while the card's choice is previewed.</summary>
    public Image[] Frames { get; set; } = [];

    public Color FrameColor { get; set; } = UiStyle.Accent;

    public GameObject[] OwnedTags { get; set; } = [];

    public Func<int>? Previewed { get; set; }

    public Func<int>? Stored { get; set; }

    /// <summary>Hides the preview frame (after a cancel) until the next tap.</summary>
    public bool PreviewShown { get; set; }

    private int shownPreview = int.MinValue;
    private int shownStored = int.MinValue;

    protected override void OnFrame()
    {
        int preview = PreviewShown ? Previewed?.Invoke() ?? -1 : int.MaxValue;
        int stored = Stored?.Invoke() ?? -1;
        if (preview != shownPreview)
        {
            shownPreview = preview;
            for (int i = 0; i < Frames.Length; i++)
                Frames[i].OutlineColor = Choices[i] == preview ? FrameColor : Color.Clear;
        }
        if (stored != shownStored)
        {
            shownStored = stored;
            for (int i = 0; i < OwnedTags.Length; i++)
                OwnedTags[i].SetActive(Choices[i] == stored);
        }
    }
}
