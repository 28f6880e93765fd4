using CityDrive.Engine.UI;

namespace CityDrive.Platform.Vehicle;

/// <summary>An on-screen pedal or arrow: held from the pointer press on it until the button goes up, wherever the pointer is then.</summary>
public sealed class HoldButton : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>Scale of the button while held, so the press shows.</summary>
    public float PressedScale { get; set; } = 0.92f;

    public bool IsHeld { get; private set; }

    /// <summary>Holds or lets go of the button, as a press and release on it do.</summary>
    public void SetHeld(bool held)
    {
        IsHeld = held;
        float s = held ? PressedScale : 1f;
        Transform.LocalScale = new Vector3(s, s, 1f);
    }

    public void OnPointerDown(PointerEventData pointer)
    {
        if (pointer.Button == 0)
            SetHeld(true);
    }

    public void OnPointerUp(PointerEventData pointer)
    {
        if (pointer.Button == 0)
            SetHeld(false);
    }

    protected override void OnDisable() => SetHeld(false);
}
