using CityDrive.Content.Models;

namespace CityDrive.Content.Features.OnFoot;

/// <summary>The limbs of a standing figure, on shoulder and hip pivots that swing about x.</summary>
public sealed record WalkerParts(GameObject Root, Transform LeftArm, Transform RightArm, Transform LeftLeg, Transform RightLeg);

/// <summary>
/// People built from boxes: a figure seated in a car seat (the driver, the companion) as one mesh, and a standing
/// walker with separate arms and legs for the walk animation. Feet at the origin, facing +z.
/// </summary>
public static class Figures
{
    private static readonly Color Skin = Color.FromBytes(224, 180, 148);
    private static readonly Material Shared = new("figure", Color.White);

    /// <summary>A seated figure: hips at the origin, thighs forward, torso up, hands on the wheel (or in the lap).</summary>
    public static GameObject Seated(Scene scene, string name, GameObject parent, Vector3 position, Color shirt, Color hair, bool longHair)
    {
        var trousers = Color.FromBytes(44, 52, 70);
        var parts = new List<MeshFactory.Part>
        {
            Box(new Vector3(0.36f, 0.5f, 0.22f), new Vector3(0f, 0.3f, -0.04f), shirt),        // torso
            Box(new Vector3(0.2f, 0.24f, 0.22f), new Vector3(0f, 0.72f, -0.02f), Skin),        // head
            Box(new Vector3(0.22f, 0.09f, 0.24f), new Vector3(0f, 0.86f, -0.04f), hair),       // hair
            Box(new Vector3(0.14f, 0.14f, 0.42f), new Vector3(0.1f, 0.02f, 0.18f), trousers),  // thighs
            Box(new Vector3(0.14f, 0.14f, 0.42f), new Vector3(-0.1f, 0.02f, 0.18f), trousers),
            Box(new Vector3(0.1f, 0.1f, 0.34f), new Vector3(0.22f, 0.36f, 0.12f), shirt),      // arms forward
            Box(new Vector3(0.1f, 0.1f, 0.34f), new Vector3(-0.22f, 0.36f, 0.12f), shirt),
        };
        if (longHair)
            parts.Add(Box(new Vector3(0.22f, 0.3f, 0.08f), new Vector3(0f, 0.66f, -0.14f), hair));
        var go = scene.CreateObject(name, parent);
        go.Transform.LocalPosition = position;
        Render(go, MeshFactory.Merge(parts, name));
        return go;
    }

    /// <summary>A standing person about 1.78 m tall whose limbs hang on pivots.</summary>
    public static WalkerParts Walker(Scene scene, string name, Color shirt)
    {
        var trousers = Color.FromBytes(44, 52, 70);
        var root = scene.CreateObject(name);
        var body = scene.CreateObject("Body", root);
        Render(body, MeshFactory.Merge(
        [
            Box(new Vector3(0.38f, 0.56f, 0.22f), new Vector3(0f, 1.24f, 0f), shirt),
            Box(new Vector3(0.34f, 0.14f, 0.2f), new Vector3(0f, 0.92f, 0f), trousers),
            Box(new Vector3(0.1f, 0.08f, 0.1f), new Vector3(0f, 1.56f, 0f), Skin),
            Box(new Vector3(0.22f, 0.24f, 0.22f), new Vector3(0f, 1.68f, 0f), Skin),
            Box(new Vector3(0.24f, 0.08f, 0.24f), new Vector3(0f, 1.81f, -0.01f), Color.FromBytes(60, 40, 28)),
            Box(new Vector3(0.16f, 0.05f, 0.02f), new Vector3(0f, 1.7f, 0.11f), Color.FromBytes(40, 30, 30)),
        ], name + " body"));
        var leftArm = Limb(scene, root, "Left Arm", new Vector3(0.25f, 1.48f, 0f), new Vector3(0.1f, 0.62f, 0.11f), shirt, Skin);
        var rightArm = Limb(scene, root, "Right Arm", new Vector3(-0.25f, 1.48f, 0f), new Vector3(0.1f, 0.62f, 0.11f), shirt, Skin);
        var leftLeg = Limb(scene, root, "Left Leg", new Vector3(0.1f, 0.9f, 0f), new Vector3(0.14f, 0.9f, 0.15f), trousers, Color.FromBytes(30, 30, 34));
        var rightLeg = Limb(scene, root, "Right Leg", new Vector3(-0.1f, 0.9f, 0f), new Vector3(0.14f, 0.9f, 0.15f), trousers, Color.FromBytes(30, 30, 34));
        return new WalkerParts(root, leftArm, rightArm, leftLeg, rightLeg);
    }

    /// <summary>A limb hanging down from its pivot, with a differently coloured end (hand or shoe).</summary>
    private static Transform Limb(Scene scene, GameObject root, string name, Vector3 pivot, Vector3 size, Color color, Color end)
    {
        var go = scene.CreateObject(name, root);
        go.Transform.LocalPosition = pivot;
        float endLength = 0.12f;
        Render(go, MeshFactory.Merge(
        [
            Box(new Vector3(size.X, size.Y - endLength, size.Z), new Vector3(0f, -(size.Y - endLength) * 0.5f, 0f), color),
            Box(new Vector3(size.X, endLength, size.Z * (end == Skin ? 1f : 1.6f)), new Vector3(0f, -size.Y + (endLength * 0.5f), end == Skin ? 0f : size.Z * 0.3f), end),
        ], name));
        return go.Transform;
    }

    private static MeshFactory.Part Box(Vector3 size, Vector3 center, Color color) =>
        new(MeshFactory.Box(size), Matrix4x4.CreateTranslation(center), color);

    private static void Render(GameObject go, Mesh mesh)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterials = [Shared];
    }
}
