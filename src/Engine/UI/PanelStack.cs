using CityDrive.Engine.Core;
using CityDrive.Engine.Input;

namespace CityDrive.Engine.UI;

/// <summary>
/// Panels that open over each other and close back in order: an opened panel is switched on and drawn over its
/// siblings; closing takes the top one away, and Esc (or the pad's east button) closes the top one when nothing
/// is being typed. A panel switched off by other code leaves the stack the next time it is looked at.
/// </summary>
public sealed class PanelStack : Behaviour
{
    private readonly List<GameObject> panels = [];

    /// <summary>Esc and the pad's east button close the top panel.</summary>
    public bool CloseOnBack { get; set; } = true;

    /// <summary>Panels under the top one are switched off while covered and come back when it closes.</summary>
    public bool HideCovered { get; set; }

    public GameEvent<GameObject> Opened { get; } = new();

    public GameEvent<GameObject> Closed { get; } = new();

    /// <summary>The open panels, bottom first.</summary>
    public IReadOnlyList<GameObject> Panels
    {
        get
        {
            Prune();
            return panels;
        }
    }

    public int Count => Panels.Count;

    /// <summary>The panel on top, if any.</summary>
    public GameObject? Top => Count == 0 ? null : panels[^1];

    public bool IsOpen(GameObject panel) => Panels.Contains(panel);

    /// <summary>Opens the panel over the others; a panel already open comes back to the top by closing those above it.</summary>
    public void Open(GameObject panel)
    {
        ArgumentNullException.ThrowIfNull(panel);
        Prune();
        if (panels.Contains(panel))
        {
            while (panels[^1] != panel)
                CloseTop();
            return;
        }
        if (HideCovered && panels.Count > 0)
            panels[^1].SetActive(false);
        panels.Add(panel);
        panel.Transform.SetAsLastSibling();
        panel.SetActive(true);
        Opened.Invoke(panel);
    }

    /// <summary>Closes the top panel; false when none is open.</summary>
    public bool Close()
    {
        Prune();
        if (panels.Count == 0)
            return false;
        CloseTop();
        return true;
    }

    /// <summary>Closes the panel and every panel above it, top first.</summary>
    public void Close(GameObject panel)
    {
        Prune();
        if (!panels.Contains(panel))
            return;
        while (panels.Count > 0 && panels[^1] != panel)
            CloseTop();
        CloseTop();
    }

    public void CloseAll()
    {
        Prune();
        while (panels.Count > 0)
            CloseTop();
    }

    protected internal override void OnFrame()
    {
        if (!CloseOnBack || Runtime.Ui.FieldHadFocusThisFrame)
            return;
        var input = Runtime.Input;
        if (input.GetKeyDown(Key.Escape) || input.GetPadButtonDown(PadButton.East))
            Close();
    }

    private void CloseTop()
    {
        var panel = panels[^1];
        panels.RemoveAt(panels.Count - 1);
        if (!panel.IsDestroyed)
            panel.SetActive(false);
        if (HideCovered && panels.Count > 0)
            panels[^1].SetActive(true);
        Closed.Invoke(panel);
    }

    // Panels destroyed, or switched off elsewhere (a close button of their own), are no longer open.
    private void Prune()
    {
        for (int i = panels.Count - 1; i >= 0; i--)
        {
            if (panels[i].IsDestroyed)
                panels.RemoveAt(i);
        }
        while (panels.Count > 0 && !panels[^1].ActiveSelf)
        {
            panels.RemoveAt(panels.Count - 1);
            if (HideCovered && panels.Count > 0)
                panels[^1].SetActive(true);
        }
    }
}
