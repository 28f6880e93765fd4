namespace CityDrive.Game.Garage;

/// <summary>
/// Showing one choice of a set of ready-made part models, the one rule the shops, the driven car's loadout and the
/// car model all use: hide every element in array order, then show element k. An index outside the array (a
/// hand-edited save) changes nothing, so the models stay as the scene holds them.
/// </summary>
public static class PartModels
{
    /// <summary>Shows element <paramref name="index"/> of <paramref name="set"/> and no other; false (and nothing changed) when there is no such element.</summary>
    public static bool ShowOnly(GameObject[] set, int index)
    {
        if ((uint)index >= (uint)set.Length)
            return false;
        for (int i = 0; i < set.Length; i++)
            set[i]?.SetActive(false);
        set[index]?.SetActive(true);
        return true;
    }

    /// <summary>Hides every element of <paramref name="set"/> (a "none" choice).</summary>
    public static void HideAll(GameObject[] set)
    {
        for (int i = 0; i < set.Length; i++)
            set[i]?.SetActive(false);
    }

    /// <summary>
    /// Shows choice <paramref name="choice"/> of a set whose "none" choice is <paramref name="none"/> (spoilers 16,
    /// stickers 6): none hides every element, any other value is <see cref="ShowOnly"/>. False when nothing changed.
    /// </summary>
    public static bool ShowChoice(GameObject[] set, int choice, int none)
    {
        if (choice != none)
            return ShowOnly(set, choice);
        HideAll(set);
        return true;
    }
}

/// <summary>
/// The wheel models at the car's four wheel positions, in the order wheel sets are fitted: front-right,
/// front-left, rear-right, rear-left. Element k of each array belongs to wheel set k.
/// </summary>
public readonly record struct WheelCorners(GameObject[] FrontRight, GameObject[] FrontLeft, GameObject[] RearRight, GameObject[] RearLeft)
{
    /// <summary>Fits wheel set <paramref name="set"/> at each position in turn; a set outside the arrays changes nothing.</summary>
    public void Fit(int set)
    {
        PartModels.ShowOnly(FrontRight, set);
        PartModels.ShowOnly(FrontLeft, set);
        PartModels.ShowOnly(RearRight, set);
        PartModels.ShowOnly(RearLeft, set);
    }
}
