using CityDrive.Engine.Rendering;

namespace CityDrive.Game.Traffic;

/// <summary>
/// A signal head on a pole: its lamps are mesh renderers whose second material is the lamp's glass. A lamp is lit
/// by switching on the glass's "_EMISSION" keyword with its glow texture in "_EmissionMap", and dimmed by switching
/// the keyword off. The head works on each renderer's own material instance, so heads sharing a material light
/// independently.
/// </summary>
public abstract class TLGraphicsControl : Behaviour
{
    public Material? greenMat;
    public Material? redMat;
    public Texture? greenG;
    public Texture? redG;
    public MeshRenderer? mshG;
    public MeshRenderer? mshR;

    /// <summary>Takes the lamp glass instances.</summary>
    protected override void OnLoad()
    {
        greenMat = Glass(mshG);
        redMat = Glass(mshR);
    }

    /// <summary>Lights or dims the green lamp, then tells the listeners.</summary>
    public virtual void ChangeGreen(bool greenState) => Switch(greenMat, greenG, greenState);

    /// <summary>Lights or dims the red lamp. A controller may light red before this head has loaded; the glass is taken then.</summary>
    public void ChangeRed(bool redState)
    {
        if (redState && redMat is null)
            redMat = Glass(mshR);
        Switch(redMat, redG, redState);
    }

    /// <summary>Switches only the green glow (the flicker): the glow texture stays as it is.</summary>
    public void ChangeGreenEmission(bool enable) => Glow(greenMat, enable);

    /// <summary>
    /// The renderer's own instance of its glass (material 1), with room for the glow keyword and texture so that
    /// lighting it in play allocates nothing; a renderer with fewer materials is a content error.
    /// </summary>
    protected static Material Glass(MeshRenderer? renderer)
    {
        var glass = renderer!.Materials[1];
        glass.Reserve(keywordCount: 1, textureCount: 1);
        return glass;
    }

    protected static void Switch(Material? glass, Texture? glow, bool on)
    {
        if (glass is null)
            return;
        if (on)
        {
            glass.EnableKeyword(Material.EmissionKeyword);
            glass.SetTexture(Material.EmissionMap, glow);
        }
        else
        {
            glass.DisableKeyword(Material.EmissionKeyword);
        }
    }

    protected static void Glow(Material? glass, bool on)
    {
        if (on)
            glass?.EnableKeyword(Material.EmissionKeyword);
        else
            glass?.DisableKeyword(Material.EmissionKeyword);
    }
}

/// <summary>A car signal head: red, yellow, green and a turn arrow.</summary>
public class ViewCarSemaphore : TLGraphicsControl
{
    public Material? yellowMat;
    public Material? arrowMat;
    public Texture? yellowG;
    public Texture? arrowG;
    public MeshRenderer? mshY;
    public MeshRenderer? mshA;

    /// <summary>Raised after every <see cref="ChangeGreen"/>, with its state.</summary>
    public event Action<bool>? OnCarGreenChanged;

    /// <summary>Raised after every <see cref="ChangeArrow"/>, with its state.</summary>
    public event Action<bool>? OnArrowChanged;

    protected override void OnLoad()
    {
        base.OnLoad();
        yellowMat = Glass(mshY);
        arrowMat = Glass(mshA);
    }

    public override void ChangeGreen(bool greenState)
    {
        base.ChangeGreen(greenState);
        OnCarGreenChanged?.Invoke(greenState);
    }

    public void ChangeYellow(bool yellowState) => Switch(yellowMat, yellowG, yellowState);

    public void ChangeArrow(bool arrowState)
    {
        Switch(arrowMat, arrowG, arrowState);
        OnArrowChanged?.Invoke(arrowState);
    }

    public void ChangeArrowEmission(bool state) => Glow(arrowMat, state);
}

/// <summary>A pedestrian signal head: a red and a green figure.</summary>
public class ViewPeopleSemaphore : TLGraphicsControl
{
    /// <summary>Raised after every <see cref="ChangeGreen"/>, with its state.</summary>
    public event Action<bool>? OnPeopleGreenChanged;

    public override void ChangeGreen(bool greenState)
    {
        base.ChangeGreen(greenState);
        OnPeopleGreenChanged?.Invoke(greenState);
    }
}
