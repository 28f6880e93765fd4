using System.Numerics;
using CityDrive.Content.Models;
using CityDrive.Engine.Core;
using CityDrive.Engine.Rendering;

namespace CityDrive.Content.Props;

/// <summary>The low-poly hatchback the player drives, built from boxes and cylinders. Forward is +z, about 4.2 m long.</summary>
public static class CarModel
{
    public static readonly Color DefaultPaint = Color.FromBytes(226, 58, 44);

    /// <summary>Builds the car under a new object; the body is its own renderer so paint and dents can reach it alone.</summary>
    public static GameObject Build(Scene scene, string name, Vector3 position, float yawDegrees, Color? paint = null)
    {
        var car = scene.CreateObject(name);
        car.Transform.Position = position;
        car.Transform.EulerAngles = new Vector3(0f, yawDegrees, 0f);

        var body = MeshFactory.Merge(
        [
            new(MeshFactory.Box(new Vector3(1.86f, 0.62f, 4.2f)), Matrix4x4.CreateTranslation(0f, 0.62f, 0f), Color.White),
            new(MeshFactory.Box(new Vector3(1.8f, 0.18f, 1.1f)), Matrix4x4.CreateTranslation(0f, 0.98f, 1.45f), Color.White),
            new(MeshFactory.Box(new Vector3(1.62f, 0.1f, 1.9f)), Matrix4x4.CreateTranslation(0f, 1.58f, -0.35f), Color.White),
        ], "car body");
        Part(scene, car, "Body", body, new Material("Car paint", paint ?? DefaultPaint));

        var glass = MeshFactory.Merge(
        [
            new(MeshFactory.Box(new Vector3(1.66f, 0.56f, 1.96f)), Matrix4x4.CreateTranslation(0f, 1.24f, -0.35f), Color.White),
            new(MeshFactory.Box(new Vector3(1.6f, 0.5f, 0.4f)), Matrix4x4.CreateRotationX(-0.6f) * Matrix4x4.CreateTranslation(0f, 1.2f, 0.72f), Color.White),
        ], "car glass");
        Part(scene, car, "Glass", glass, new Material("Glass", Color.FromBytes(34, 48, 66)));

        var trim = MeshFactory.Merge(
        [
            new(MeshFactory.Box(new Vector3(1.9f, 0.2f, 0.24f)), Matrix4x4.CreateTranslation(0f, 0.36f, 2.1f), Color.White),
            new(MeshFactory.Box(new Vector3(1.9f, 0.2f, 0.24f)), Matrix4x4.CreateTranslation(0f, 0.36f, -2.1f), Color.White),
            new(MeshFactory.Box(new Vector3(1.9f, 0.1f, 2.4f)), Matrix4x4.CreateTranslation(0f, 0.3f, 0f), Color.White),
        ], "car trim");
        Part(scene, car, "Trim", trim, new Material("Trim", Color.FromBytes(30, 32, 38)));

        var plate = MeshFactory.Box(new Vector3(0.52f, 0.12f, 0.03f), center: new Vector3(0f, 0.6f, -2.12f));
        Part(scene, car, "Plate", plate, new Material("Plate", Color.FromBytes(240, 240, 235)));

        var head = new Material("Headlights", Color.FromBytes(255, 250, 230)) { EmissionColor = Color.FromBytes(255, 246, 210) };
        head.EnableKeyword(Material.EmissionKeyword);
        var headMesh = MeshFactory.Merge(
        [
            new(MeshFactory.Box(new Vector3(0.4f, 0.14f, 0.05f)), Matrix4x4.CreateTranslation(-0.62f, 0.76f, 2.1f), Color.White),
            new(MeshFactory.Box(new Vector3(0.4f, 0.14f, 0.05f)), Matrix4x4.CreateTranslation(0.62f, 0.76f, 2.1f), Color.White),
        ], "headlights");
        Part(scene, car, "Headlights", headMesh, head);

        var tail = new Material("Tail lights", Color.FromBytes(120, 10, 10)) { EmissionColor = Color.FromBytes(230, 30, 30) };
        tail.EnableKeyword(Material.EmissionKeyword);
        var tailMesh = MeshFactory.Merge(
        [
            new(MeshFactory.Box(new Vector3(0.36f, 0.14f, 0.05f)), Matrix4x4.CreateTranslation(-0.66f, 0.8f, -2.1f), Color.White),
            new(MeshFactory.Box(new Vector3(0.36f, 0.14f, 0.05f)), Matrix4x4.CreateTranslation(0.66f, 0.8f, -2.1f), Color.White),
        ], "tail lights");
        Part(scene, car, "TailLights", tailMesh, tail);

        var tyre = new Material("Tyre", Color.FromBytes(24, 24, 26));
        var rim = new Material("Rim", Color.FromBytes(200, 204, 212));
        var wheelMesh = MeshFactory.Cylinder(0.36f, 0.28f, 18);
        var rimMesh = MeshFactory.Cylinder(0.22f, 0.3f, 12);
        var lay = Matrix4x4.CreateRotationZ(MathF.PI / 2f);
        foreach (var (wheelName, x, z) in new[] { ("WheelFL", -0.86f, 1.32f), ("WheelFR", 0.86f, 1.32f), ("WheelRL", -0.86f, -1.3f), ("WheelRR", 0.86f, -1.3f) })
        {
            var wheel = scene.CreateObject(wheelName, car);
            wheel.Transform.LocalPosition = new Vector3(x, 0.36f, z);
            Part(scene, wheel, "Tyre", MeshFactory.Merge([new(wheelMesh, lay, Color.White)], "tyre"), tyre);
            Part(scene, wheel, "Rim", MeshFactory.Merge([new(rimMesh, lay, Color.White)], "rim"), rim);
        }

        var shadow = MeshFactory.Plane(2.3f, 4.7f, Color.FromBytes(0, 0, 0));
        Part(scene, car, "Shadow", shadow, new Material("Contact shadow", Color.FromBytes(30, 34, 40))).GameObject.Transform.LocalPosition = new Vector3(0f, 0.02f, 0f);
        return car;
    }

    private static MeshRenderer Part(Scene scene, GameObject parent, string name, Mesh mesh, Material material)
    {
        var go = scene.CreateObject(name, parent);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterials = [material];
        return r;
    }
}
