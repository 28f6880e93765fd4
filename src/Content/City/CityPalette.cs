/*
 * Holds fixed colours as static readonly values, built once from 8-bit channels when the class is
 * initialised. The arrays are tables meant to be picked from by index, so their lengths matter:
 * CityPlanner draws a lot's palette with random.Next(16), which matches the sixteen wall and
 * window pairs in Facades, and a tree's shade with random.Next(3), which matches Leaves and
 * Needles. Shortening one of those tables without changing its draw would leave some numbers past
 * its end. Readonly guards the array reference and not the elements, so writing to an element
 * would change that colour for every reader.
 */
namespace CityDrive.Content.City;

/// <summary>The city's colours: the menu plaza's sunny palette carried over to the whole town.</summary>
internal static class CityPalette
{
    public static readonly Color Asphalt = Color.FromBytes(62, 64, 70);
    public static readonly Color Marking = Color.FromBytes(236, 232, 220);
    public static readonly Color MarkingYellow = Color.FromBytes(232, 188, 62);
    public static readonly Color Pavement = Color.FromBytes(176, 172, 164);
    public static readonly Color Kerb = Color.FromBytes(206, 202, 194);
    public static readonly Color Grass = Color.FromBytes(96, 126, 80);
    public static readonly Color Lawn = Color.FromBytes(108, 156, 84);
    public static readonly Color Gravel = Color.FromBytes(204, 188, 152);
    public static readonly Color Sand = Color.FromBytes(226, 208, 164);
    public static readonly Color Stone = Color.FromBytes(150, 146, 138);
    public static readonly Color Water = Color.FromBytes(52, 118, 176);
    public static readonly Color WaterLight = Color.FromBytes(96, 158, 206);
    public static readonly Color Concrete = Color.FromBytes(190, 188, 182);
    public static readonly Color Trunk = Color.FromBytes(110, 80, 56);
    public static readonly Color LampPole = Color.FromBytes(70, 76, 84);
    // The low alpha marks the lamp head for the lit shader: it glows at night (it stays opaque).
    public static readonly Color LampHead = Color.FromBytes(250, 236, 180, 128);
    /// <summary>
    /// Has the same numbers as the window colour of the first Facades entry, but they are typed
    /// separately: a change here leaves that facade as it is.
    /// </summary>
    public static readonly Color DarkGlass = Color.FromBytes(46, 62, 84);
    public static readonly Color ShopGlass = Color.FromBytes(150, 186, 204);

    /// <summary>
    /// Broadleaf shades. A tree gets a shade from 0 to 2 whether or not it is a conifer, so this
    /// table and Needles have to keep the same length.
    /// </summary>
    public static readonly Color[] Leaves =
    [
        Color.FromBytes(74, 132, 66), Color.FromBytes(92, 146, 70), Color.FromBytes(62, 116, 72),
    ];

    /// <summary>
    /// No channel is brighter than the matching one in Leaves, so a conifer looks darker than a
    /// broadleaf tree with the same shade number.
    /// </summary>
    public static readonly Color[] Needles =
    [
        Color.FromBytes(46, 98, 64), Color.FromBytes(54, 110, 70), Color.FromBytes(40, 88, 60),
    ];

    /// <summary>Wall and window colours of the building palettes (a lot picks one by index).</summary>
    public static readonly (Color Wall, Color Window)[] Facades =
    [
        (Color.FromBytes(214, 196, 170), Color.FromBytes(46, 62, 84)),
        (Color.FromBytes(186, 120, 96), Color.FromBytes(52, 64, 80)),
        (Color.FromBytes(132, 150, 170), Color.FromBytes(40, 54, 74)),
        (Color.FromBytes(230, 222, 205), Color.FromBytes(58, 78, 102)),
        (Color.FromBytes(150, 110, 90), Color.FromBytes(44, 56, 70)),
        (Color.FromBytes(96, 116, 140), Color.FromBytes(160, 196, 220)),
        (Color.FromBytes(200, 170, 120), Color.FromBytes(50, 66, 86)),
        (Color.FromBytes(170, 182, 160), Color.FromBytes(46, 62, 84)),
        (Color.FromBytes(222, 184, 140), Color.FromBytes(56, 70, 92)),
        (Color.FromBytes(236, 210, 190), Color.FromBytes(60, 84, 110)),
        (Color.FromBytes(180, 196, 200), Color.FromBytes(44, 60, 82)),
        (Color.FromBytes(210, 140, 110), Color.FromBytes(50, 62, 78)),
        (Color.FromBytes(240, 236, 226), Color.FromBytes(70, 100, 130)),
        (Color.FromBytes(120, 136, 150), Color.FromBytes(170, 200, 220)),
        (Color.FromBytes(196, 160, 150), Color.FromBytes(50, 62, 84)),
        (Color.FromBytes(160, 170, 130), Color.FromBytes(46, 58, 72)),
    ];

    /// <summary>Glass of office blocks and towers.</summary>
    public static readonly Color[] Glass =
    [
        Color.FromBytes(76, 120, 156), Color.FromBytes(64, 104, 128), Color.FromBytes(92, 132, 150), Color.FromBytes(58, 84, 120),
    ];

    /// <summary>Shop awnings.</summary>
    public static readonly Color[] Awnings =
    [
        Color.FromBytes(206, 62, 56), Color.FromBytes(46, 130, 90), Color.FromBytes(40, 104, 176), Color.FromBytes(232, 150, 40), Color.FromBytes(150, 70, 140),
    ];

    public static readonly Color StationRed = Color.FromBytes(214, 44, 40);
    public static readonly Color StationYellow = Color.FromBytes(250, 200, 40);
    public static readonly Color GarageBlue = Color.FromBytes(36, 96, 170);
}
