/*
 * Holds the shared colours, corner radii and text sizes as fixed values, read directly by the code
 * that builds screens and the driving HUD.
 */
namespace CityDrive.Content.Ui;

/// <summary>The game's look: one palette and a few sizes that every screen uses.</summary>
public static class UiStyle
{
    /// <summary>
    /// A fourth byte is the alpha: 225 of 255 leaves the panel about 88% opaque, so a little of the
    /// scene shows through.
    /// </summary>
    public static readonly Color Panel = Color.FromBytes(14, 22, 40, 225);
    public static readonly Color PanelLight = Color.FromBytes(28, 40, 66, 235);
    public static readonly Color PanelEdge = Color.FromBytes(255, 255, 255, 28);
    public static readonly Color Accent = Color.FromBytes(255, 138, 31);
    public static readonly Color AccentDeep = Color.FromBytes(222, 92, 18);
    public static readonly Color Gold = Color.FromBytes(255, 200, 61);
    public static readonly Color Teal = Color.FromBytes(38, 196, 182);
    public static readonly Color Danger = Color.FromBytes(230, 72, 72);
    public static readonly Color TextMain = Color.FromBytes(248, 249, 252);
    public static readonly Color TextMuted = Color.FromBytes(169, 180, 200);
    public static readonly Color Shade = Color.FromBytes(6, 10, 20, 170);
    public static readonly Color Night = Color.FromBytes(8, 12, 24);
    public static readonly Color NightBlue = Color.FromBytes(22, 36, 70);

    /// <summary>Tints of a button face: drawn a little below full brightness, full under the pointer, darker while pressed.</summary>
    public static readonly Color TintNormal = new(0.9f, 0.9f, 0.9f);
    /// <summary>
    /// White leaves the face's own colour unchanged, which is why TintNormal sits at 0.9: hovering
    /// then has room to look brighter.
    /// </summary>
    public static readonly Color TintHover = Color.White;
    public static readonly Color TintPressed = new(0.7f, 0.7f, 0.7f);
    public static readonly Color TintDisabled = new(0.45f, 0.45f, 0.5f, 0.8f);

    /// <summary>
    /// These are compile-time constants, so an assembly that uses them keeps the old number until
    /// it is rebuilt.
    /// </summary>
    public const float Corner = 22f;
    public const float SmallCorner = 14f;
    public const float TitleSize = 96f;
    public const float HeadingSize = 44f;
    public const float BodySize = 28f;
    public const float SmallSize = 22f;
}
