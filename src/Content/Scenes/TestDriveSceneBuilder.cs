/*
 * Lays out a flat driving area, puts a car on it and hands that car to the camera and HUD, while a
 * small behaviour on the car turns function keys into handling changes. Build is an iterator, so
 * each stage is created only when the caller asks for the next progress value. The car comes
 * before the camera and HUD because they take its transform, controller and input. The key
 * behaviour reaches the handling through the runtime, not through the car.
 */
using CityDrive.Content.Models;
using CityDrive.Content.Props;
using CityDrive.Engine.Input;
using CityDrive.Engine.Physics;
using CityDrive.Engine.Scenes;
using CityDrive.Game.Settings;
using CityDrive.Platform.Vehicle;

namespace CityDrive.Content.Scenes;

/// <summary>
/// A proving ground for judging how the car drives: the player's car on a wide flat apron with rows of cones,
/// the chase camera and the driving HUD. F1–F4 switch the on-screen scheme, F5–F7 the handling preset
/// (normal, sport, drift).
/// </summary>
public sealed class TestDriveSceneBuilder : ISceneBuilder
{
    public string Name => "Test drive";

    public IEnumerable<float> Build(Scene scene)
    {
        var sun = scene.CreateObject("Sun");
        sun.Transform.EulerAngles = new Vector3(48f, -40f, 0f);
        sun.AddComponent(new Light { Intensity = 1.05f, Ambient = Color.FromBytes(104, 112, 132) });

        var ground = scene.CreateObject("Apron");
        ground.AddComponent(new MeshRenderer { Mesh = MeshFactory.Plane(1200f, 1200f, cellsX: 60, cellsZ: 60), SharedMaterials = [new Material("Asphalt", Color.FromBytes(70, 74, 82))], IsStatic = true });
        var slab = scene.CreateObject("Apron Collider");
        // The box is 2 high and centred at -1, so its top lies at y = 0, level with the apron
        // object, which stays at its default position.
        slab.Transform.Position = new Vector3(0f, -1f, 0f);
        slab.AddComponent(new BoxCollider { Size = new Vector3(1200f, 2f, 1200f) });

        var cone = MeshFactory.Cylinder(0.25f, 0.7f, 12);
        var coneMaterial = new Material("Cone", Color.FromBytes(255, 138, 31));
        // Forty pairs, 12 m apart across and 20 m apart along z, from -200 to 580. Cones get a
        // renderer but no collider, so the car passes through them.
        for (int i = 0; i < 40; i++)
        {
            foreach (float x in new[] { -6f, 6f })
            {
                var c = scene.CreateObject("Cone", ground);
                c.Transform.Position = new Vector3(x, 0.35f, -200f + (i * 20f));
                c.AddComponent(new MeshRenderer { Mesh = cone, SharedMaterials = [coneMaterial], IsStatic = true });
            }
        }
        // A ring of radius 25 around x = 60, z = 0, one cone every 15 degrees: i = 0 stands at x =
        // 85, i = 6 at z = 25.
        for (int i = 0; i < 24; i++)
        {
            float a = i * MathF.PI * 2f / 24f;
            var c = scene.CreateObject("Circle Cone", ground);
            c.Transform.Position = new Vector3(60f + (MathF.Cos(a) * 25f), 0.35f, MathF.Sin(a) * 25f);
            c.AddComponent(new MeshRenderer { Mesh = cone, SharedMaterials = [coneMaterial], IsStatic = true });
        }
        yield return 0.4f;

        // Starts midway between the cone pairs at z = -200 and z = -180, slightly above the slab.
        var root = CarModel.Build(scene, "Test Car", new Vector3(0f, 0.05f, -190f), 0f);
        var rig = root.GetComponent<CarRig>()!;
        root.AddComponent(new Rigidbody { Mass = 1250f, CenterOfMass = new Vector3(0f, 0.42f, 0.05f) });
        root.AddComponent(new BoxCollider { Size = rig.ColliderSize, Center = rig.ColliderCenter });
        var controller = root.AddComponent(new VehicleController { Wheels = CarRigVehicle.Wheels(rig) });
        var input = root.AddComponent(new VehicleInput { Controller = controller, Keys = Controls.Vehicle(scene.Runtime) });
        root.AddComponent(new TestDriveKeys());

        var cam = scene.CreateObject("Chase Camera");
        cam.AddComponent(new Camera { FieldOfView = 60f, FogDensity = 0.004f, Background = Color.FromBytes(150, 190, 230), FogColor = Color.FromBytes(188, 208, 228) });
        cam.AddComponent(new ChaseCamera { Target = root.Transform });
        yield return 0.8f;

        VehicleHudBuilder.Build(scene, controller, input);
        yield return 1f;
    }
}

/// <summary>F1–F4 choose the on-screen scheme, F5–F7 the handling preset.</summary>
public sealed class TestDriveKeys : Behaviour
{
    protected override void OnFrame()
    {
        var input = Runtime.Input;
        var handling = Runtime.Get<VehicleHandling>();
        // The key is found by adding the index to F1, so scheme 2 is F3. More than four schemes
        // would run into F5, and one press would then change both scheme and preset.
        for (int i = 0; i < VehicleHandling.SchemeCount; i++)
        {
            if (input.GetKeyDown(Key.F1 + i))
                handling.SetControlScheme(i);
        }
        // The preset count is read from the list each frame; F5 picks index 0 and F7 index 2.
        for (int i = 0; i < handling.Presets.Count; i++)
        {
            if (input.GetKeyDown(Key.F5 + i))
                handling.SelectPreset(i);
        }
    }
}
