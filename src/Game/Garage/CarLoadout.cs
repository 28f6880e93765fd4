using CityDrive.Game.GameFlow;

namespace CityDrive.Game.Garage;

/// <summary>
/// What both loadout components of a driven car share: the wheel and sticker arrays, the operations that fit them,
/// and the start-up fitting from "Wheels" and "Sticker", read once. Absent keys read 0 (wheel set 0, sticker 0);
/// a value outside its domain leaves those models as the scene shows them.
/// </summary>
public abstract class CarLoadout : Behaviour
{
    public const int WheelSetCount = 8;
    public const int StickerCount = 6;
    public const int NoSticker = 6;

    /// <summary>Wheel models at the front-right wheel; element i belongs to wheel set i.</summary>
    public GameObject[] OnSagT = [];

    /// <summary>The same for the front-left wheel.</summary>
    public GameObject[] OnSolT = [];

    /// <summary>The same for the rear-right wheel.</summary>
    public GameObject[] ArkaSagT = [];

    /// <summary>The same for the rear-left wheel.</summary>
    public GameObject[] ArkaSolT = [];

    /// <summary>The four wheel arrays as one corner map (the same arrays as the fields above).</summary>
    public WheelCorners Corners
    {
        get => new(OnSagT, OnSolT, ArkaSagT, ArkaSolT);
        set => (OnSagT, OnSolT, ArkaSagT, ArkaSolT) = (value.FrontRight, value.FrontLeft, value.RearRight, value.RearLeft);
    }

    /// <summary>Sticker models on the body; element i is sticker i.</summary>
    public GameObject[] sticker_ = [];

    public void Wheels_0_() => FitWheels(0);

    public void Wheels_1_() => FitWheels(1);

    public void Wheels_2_() => FitWheels(2);

    public void Wheels_3_() => FitWheels(3);

    public void Wheels_4_() => FitWheels(4);

    public void Wheels_5_() => FitWheels(5);

    public void Wheels_6_() => FitWheels(6);

    public void Wheels_7_() => FitWheels(7);

    public void Sticker_0_() => ShowSticker(0);

    public void Sticker_1_() => ShowSticker(1);

    public void Sticker_2_() => ShowSticker(2);

    public void Sticker_3_() => ShowSticker(3);

    public void Sticker_4_() => ShowSticker(4);

    public void Sticker_5_() => ShowSticker(5);

    /// <summary>Hides every sticker.</summary>
    public void Sticker_No_() => PartModels.HideAll(sticker_);

    /// <summary>Fits wheel set <paramref name="set"/>: each array in turn hides every element, then shows element <paramref name="set"/>.</summary>
    public void FitWheels(int set) => Corners.Fit(set);

    /// <summary>Shows sticker <paramref name="sticker"/> and no other.</summary>
    public void ShowSticker(int sticker) => PartModels.ShowOnly(sticker_, sticker);

    /// <summary>Reads "Wheels" and "Sticker" and fits them; values outside their domains leave the models alone.</summary>
    protected void FitStoredParts()
    {
        var store = Runtime.Store;
        int wheels = store.GetInt(PlayerKeys.Wheels);
        int sticker = store.GetInt(PlayerKeys.Sticker);
        if (wheels is >= 0 and < WheelSetCount)
            FitWheels(wheels);
        if (sticker is >= 0 and < StickerCount)
            ShowSticker(sticker);
        else if (sticker == NoSticker)
            Sticker_No_();
    }
}
