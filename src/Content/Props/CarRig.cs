using CityDrive.Engine.Physics;
using CityDrive.Game.Garage;

namespace CityDrive.Content.Props;

/// <summary>One wheel position of the car: where it sits and the transforms that steer and spin it.</summary>
public sealed class CarWheel
{
    public required string Name { get; init; }

    /// <summary>Hub centre at rest, in the car root's space.</summary>
    public required Vector3 AttachPoint { get; init; }

    public required float Radius { get; init; }

    public required bool IsFront { get; init; }

    /// <summary>On the car's left (+x) side.</summary>
    public required bool IsLeft { get; init; }

    /// <summary>Turns about its y axis to steer (only the front wheels are meant to).</summary>
    public required Transform SteerPivot { get; init; }

    /// <summary>Under the steer pivot; spins about its x axis as the wheel rolls.</summary>
    public required Transform Visual { get; init; }

    /// <summary>The wheel sets fitted here (one active at a time), in <see cref="Models.WheelMeshes.Names"/> order.</summary>
    public required GameObject[] Variants { get; init; }
}

/// <summary>
/// Everything other builders reach on a car built by <see cref="CarModel"/>: the body panels (for paint and dents),
/// lamps, glass, wheels, garage parts, plates and hinges. Arrays keep a fixed order; "none" choices are an object
/// of their own (the no-neon object) or an index past the end (spoilers 16, stickers 6).
/// </summary>
public sealed class CarRig : Component
{
    /// <summary>Body panel names in <see cref="BodyParts"/> order.</summary>
    public static IReadOnlyList<string> BodyPartNames => Models.CarBodyMeshes.PanelNames;

    public const int WheelSetCount = 8;
    public const int SpoilerCount = 16;
    public const int StickerCount = 6;
    public const int NeonCount = 6;

    /// <summary>Body, front bumper, rear bumper, hood, left door, right door, roof, trunk: each its own renderer and mesh.</summary>
    public MeshRenderer[] BodyParts { get; internal set; } = [];

    public IEnumerable<Mesh> BodyMeshes => BodyParts.Select(r => r.Mesh!);

    /// <summary>The one paint material every body panel (and paint-coloured spoiler) shares: recolour it to repaint the car.</summary>
    public Material Paint { get; internal set; } = null!;

    public MeshRenderer HeadLamps { get; internal set; } = null!;

    public Material HeadLampMaterial { get; internal set; } = null!;

    /// <summary>Tail lamps; their material glows dim, and bright while <see cref="SetBraking"/> is on.</summary>
    public MeshRenderer TailLamps { get; internal set; } = null!;

    public Material BrakeLampMaterial { get; internal set; } = null!;

    public Color BrakeLampDim { get; internal set; }

    public Color BrakeLampBright { get; internal set; }

    /// <summary>Windscreen and fixed side windows, the two door windows, the rear window.</summary>
    public MeshRenderer[] Glass { get; internal set; } = [];

    public Material GlassMaterial { get; internal set; } = null!;

    /// <summary>Front-left, front-right, rear-left, rear-right.</summary>
    public CarWheel[] Wheels { get; internal set; } = [];

    public float WheelRadius { get; internal set; }

    /// <summary>The rear mount the spoilers hang from (on the tailgate, so they lift with it).</summary>
    public Transform SpoilerMount { get; internal set; } = null!;

    public GameObject[] Spoilers { get; internal set; } = [];

    /// <summary>The material of the spoilers' unpainted parts (the painted ones use <see cref="Paint"/>).</summary>
    public Material SpoilerMaterial { get; internal set; } = null!;

    public GameObject[] Stickers { get; internal set; } = [];

    /// <summary>
    /// Each sticker's pieces, one per panel it lies on (in <see cref="StickerPiecePanels"/> order): a dent pressed into a
    /// panel can be pressed into the piece on it, which sits in the same space as that panel.
    /// </summary>
    public MeshRenderer[][] StickerPieces { get; internal set; } = [];

    /// <summary>The body part (index into <see cref="BodyParts"/>) under each sticker piece: body, left door, right door, hood.</summary>
    public static IReadOnlyList<int> StickerPiecePanels { get; } = [0, 4, 5, 3];

    /// <summary>Active when no neon is fitted.</summary>
    public GameObject NoNeon { get; internal set; } = null!;

    public GameObject[] Neons { get; internal set; } = [];

    public MeshRenderer FrontPlate { get; internal set; } = null!;

    public MeshRenderer RearPlate { get; internal set; } = null!;

    /// <summary>Both plates share this material; put a texture with the plate text in its <see cref="Material.MainTexture"/> slot.</summary>
    public Material PlateMaterial { get; internal set; } = null!;

    /// <summary>The blank plate (frame and band, no text) the plates show until text is painted.</summary>
    public Texture BlankPlate { get; internal set; } = null!;

    public Transform HoodPivot { get; internal set; } = null!;

    public Transform TrunkPivot { get; internal set; } = null!;

    public Transform DoorLeftPivot { get; internal set; } = null!;

    public Transform DoorRightPivot { get; internal set; } = null!;

    /// <summary>A box round the body for a collider, in the root's space (centre and full size).</summary>
    public Vector3 ColliderCenter { get; internal set; }

    public Vector3 ColliderSize { get; internal set; }

    /// <summary>The inner skin's trim (dark, behind the panels).</summary>
    public MeshRenderer? Trim { get; internal set; }

    /// <summary>The "Body Collider" object that <see cref="AddBodyCollider"/> made for a car that collides, or null.</summary>
    public GameObject? BodyCollider { get; private set; }

    /// <summary>The car's one body collider: a box round the body on a child "Body Collider" tagged <paramref name="tag"/>.</summary>
    public BoxCollider AddBodyCollider(string tag)
    {
        var hull = GameObject.Scene.CreateObject("Body Collider", GameObject);
        hull.Tag = tag;
        hull.Transform.LocalPosition = ColliderCenter;
        BodyCollider = hull;
        return hull.AddComponent(new BoxCollider { Size = ColliderSize });
    }

    public int WheelSet { get; private set; }

    public int Spoiler { get; private set; } = SpoilerCount;

    public int Sticker { get; private set; } = StickerCount;

    public int Neon { get; private set; } = NeonCount;

    /// <summary>The wheel models by position, in the order the shops and the loadout fit them.</summary>
    public WheelCorners WheelCorners => new(Corner(front: true, left: false), Corner(front: true, left: true), Corner(front: false, left: false), Corner(front: false, left: true));

    /// <summary>Fits wheel set <paramref name="index"/> on all four wheels (outside 0..7: nothing changes).</summary>
    public void SelectWheelSet(int index)
    {
        if (index is >= 0 and < WheelSetCount)
            WheelSet = index;
        WheelCorners.Fit(index);
    }

    /// <summary>Shows spoiler <paramref name="index"/>; 16 shows none; any other index changes nothing.</summary>
    public void SelectSpoiler(int index) => Spoiler = Select(Spoilers, index, SpoilerCount, Spoiler);

    /// <summary>Shows sticker <paramref name="index"/>; 6 shows none; any other index changes nothing.</summary>
    public void SelectSticker(int index) => Sticker = Select(Stickers, index, StickerCount, Sticker);

    /// <summary>Lights neon <paramref name="index"/>; 6 activates the no-neon object instead; any other index changes nothing.</summary>
    public void SelectNeon(int index)
    {
        Neon = Select(Neons, index, NeonCount, Neon);
        NoNeon.SetActive(Neon == NeonCount);
    }

    /// <summary>Tail lamps bright (braking) or dim.</summary>
    public void SetBraking(bool on) => BrakeLampMaterial.EmissionColor = on ? BrakeLampBright : BrakeLampDim;

    private static int Select(GameObject[] set, int index, int none, int current) => PartModels.ShowChoice(set, index, none) ? index : current;

    private GameObject[] Corner(bool front, bool left) => Array.Find(Wheels, w => w.IsFront == front && w.IsLeft == left)!.Variants;
}
