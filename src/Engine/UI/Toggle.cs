using CityDrive.Engine.Core;

namespace CityDrive.Engine.UI;

/// <summary>
/// An on/off widget: a click flips it, its <see cref="Checkmark"/> graphic shows while it is on, and listeners hear
/// only real changes. In a <see cref="ToggleGroup"/> at most one is on at a time.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool isOn;
    private ToggleGroup? group;
    private Graphic? checkmark;

    /// <summary>Raised with the new state when it changes (not by <see cref="SetIsOnWithoutNotify"/>).</summary>
    public GameEvent<bool> OnValueChanged { get; } = new();

    /// <summary>Drawn while the toggle is on.</summary>
    public Graphic? Checkmark
    {
        get => checkmark;
        set
        {
            checkmark = value;
            ShowCheckmark();
        }
    }

    /// <summary>The group this toggle belongs to; joining it while on turns the group's other toggles off.</summary>
    public ToggleGroup? Group
    {
        get => group;
        set
        {
            if (group == value)
                return;
            group?.Unregister(this);
            group = value;
            if (value is null)
                return;
            value.Register(this);
            if (isOn)
                value.TurnOthersOff(this, notify: true);
        }
    }

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public virtual void OnPointerClick(PointerEventData pointer)
    {
        if (pointer.Button != 0 || !IsInteractable())
            return;
        // The toggle that is on in a group that must keep one on stays on.
        if (isOn && group is { AllowSwitchOff: false })
            return;
        IsOn = !isOn;
    }

    internal void Set(bool value, bool notify)
    {
        if (isOn == value)
            return;
        isOn = value;
        ShowCheckmark();
        if (value)
            group?.TurnOthersOff(this, notify);
        if (notify)
            OnValueChanged.Invoke(value);
    }

    protected internal override void OnDestroy() => Group = null;

    private void ShowCheckmark() => checkmark?.Enabled = isOn;
}

/// <summary>Keeps at most one of its toggles on; unless <see cref="AllowSwitchOff"/>, a click cannot turn the one that is on off.</summary>
public sealed class ToggleGroup : Behaviour
{
    private readonly List<Toggle> toggles = [];

    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => toggles;

    /// <summary>The toggle that is on, if any.</summary>
    public Toggle? ActiveToggle
    {
        get
        {
            foreach (var t in toggles)
            {
                if (t.IsOn)
                    return t;
            }
            return null;
        }
    }

    /// <summary>Turns every toggle of the group off (whatever <see cref="AllowSwitchOff"/> says), telling their listeners.</summary>
    public void SetAllTogglesOff()
    {
        foreach (var t in toggles.ToArray())
            t.IsOn = false;
    }

    internal void Register(Toggle toggle)
    {
        if (!toggles.Contains(toggle))
            toggles.Add(toggle);
    }

    internal void Unregister(Toggle toggle) => toggles.Remove(toggle);

    internal void TurnOthersOff(Toggle on, bool notify)
    {
        for (int i = 0; i < toggles.Count; i++)
        {
            if (toggles[i] != on && toggles[i].IsOn)
                toggles[i].Set(false, notify);
        }
    }
}
