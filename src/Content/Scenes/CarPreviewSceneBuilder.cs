using CityDrive.Content.Models;
using CityDrive.Content.Props;
using CityDrive.Engine.Input;
using CityDrive.Engine.Scenes;

namespace CityDrive.Content.Scenes;

/// <summary>
/// A showroom for judging the car: the car on a floor with every wheel set, spoiler, sticker and neon laid out
/// beside it, and a camera that moves between set views (the chase view, garage views, each row of parts).
/// Right/Left (or the digit keys) change the view; it also moves on by itself every few seconds.
/// </summary>
public sealed class CarPreviewSceneBuilder : ISceneBuilder
{
    public string Name => "Car preview";

    public IEnumerable<float> Build(Scene scene)
    {
        var cam = scene.CreateObject("Preview Camera");
        cam.AddComponent(new Camera { FieldOfView = 45f, FogDensity = 0.004f, Background = Color.FromBytes(150, 190, 230), FogColor = Color.FromBytes(188, 208, 228) });
        var views = cam.AddComponent<PreviewViews>();
        var sun = scene.CreateObject("Sun");
        sun.Transform.EulerAngles = new Vector3(42f, -52f, 0f);
        sun.AddComponent(new Light { Intensity = 1.05f, Ambient = Color.FromBytes(104, 112, 132) });
        var floor = scene.CreateObject("Floor");
        floor.AddComponent(new MeshRenderer { Mesh = MeshFactory.Plane(80f, 80f), SharedMaterials = [new Material("Floor", Color.FromBytes(86, 90, 98))] });

        CarModel.Build(scene, "Preview Car", Vector3.Zero, 0f);
        // A second car with two dents pressed in, to judge how the panels take them.
        var dented = CarModel.Build(scene, "Dented Car", new Vector3(-6f, 0f, 2f), -30f, Color.FromBytes(230, 232, 236)).GetComponent<CarRig>()!;
        Dent(dented, new Vector3(0.95f, 0.62f, 0.2f), new Vector3(-1f, 0f, 0f), 0.5f, 0.09f);
        Dent(dented, new Vector3(0.45f, 0.9f, 1.95f), new Vector3(-0.3f, -0.2f, -1f), 0.4f, 0.08f);
        // And one with its doors, hood and tailgate open, to judge the hinges.
        var open = CarModel.Build(scene, "Open Car", new Vector3(-6f, 0f, 8f), 60f, Color.FromBytes(40, 44, 52)).GetComponent<CarRig>()!;
        open.DoorLeftPivot.LocalEulerAngles = new Vector3(0f, -55f, 0f);
        open.DoorRightPivot.LocalEulerAngles = new Vector3(0f, 55f, 0f);
        open.HoodPivot.LocalEulerAngles = new Vector3(-40f, 0f, 0f);
        open.TrunkPivot.LocalEulerAngles = new Vector3(60f, 0f, 0f);
        open.SelectSpoiler(2);
        open.SelectSticker(0);
        yield return 0.3f;

        // Wheel sets in a row in front, each on its own, rim facing the camera at +x.
        for (int i = 0; i < WheelMeshes.Sets.Count; i++)
        {
            var w = scene.CreateObject($"Wheel Sample {i}");
            w.Transform.Position = new Vector3(3.2f, CarShape.WheelRadius, 6f + (i * 0.8f));
            w.AddComponent(new MeshRenderer { Mesh = WheelMeshes.Sets[i], SharedMaterials = [new Material("Wheels", Color.White)] });
        }

        // Spoilers on a row of tail stands, each a car so the fit shows.
        for (int i = 0; i < CarRig.SpoilerCount; i++)
        {
            var car = CarModel.Build(scene, $"Spoiler Car {i}", new Vector3(-12f - ((i % 8) * 2.6f), 0f, -8f - ((i / 8) * 6.5f)), 180f, CarModel.NeonColors[i % 6] * 0.8f);
            var rig = car.GetComponent<CarRig>()!;
            rig.SelectSpoiler(i);
            rig.SelectWheelSet(i % 8);
            // Every other car brakes, to compare the tail lamps.
            rig.SetBraking(i % 2 == 1);
        }
        yield return 0.7f;

        // Stickers and neon, one car each.
        for (int i = 0; i < CarRig.StickerCount; i++)
        {
            var car = CarModel.Build(scene, $"Sticker Car {i}", new Vector3(10f + (i * 5f), 0f, 0f), 90f, i % 2 == 0 ? CarModel.DefaultPaint : Color.FromBytes(30, 60, 140));
            var rig = car.GetComponent<CarRig>()!;
            rig.SelectSticker(i);
            rig.SelectNeon(i);
            rig.SelectWheelSet(i + 2);
        }
        views.Stops =
        [
            (new Vector3(0f, 2.8f, -7f), new Vector3(0f, 1f, 4f)),              // chase (the chase camera's defaults)
            (new Vector3(4.3f, 1.5f, 4.9f), new Vector3(0f, 0.65f, 0f)),       // garage, front three-quarter
            (new Vector3(6.8f, 1.0f, 0.2f), new Vector3(0f, 0.7f, 0f)),        // side
            (new Vector3(-4.2f, 1.9f, -5.2f), new Vector3(0f, 0.8f, 0f)),      // rear three-quarter
            (new Vector3(0.4f, 0.9f, 6.2f), new Vector3(0f, 0.7f, 0f)),        // nose
            (new Vector3(6.4f, 0.9f, 8.8f), new Vector3(3.2f, 0.4f, 8.8f)),    // wheel sets
            (new Vector3(-15.9f, 1.9f, -1.6f), new Vector3(-15.9f, 1.0f, -8f)),  // spoilers 0-3
            (new Vector3(-26.3f, 1.9f, -1.6f), new Vector3(-26.3f, 1.0f, -8f)),  // spoilers 4-7
            (new Vector3(-15.9f, 1.9f, -8.1f), new Vector3(-15.9f, 1.0f, -14.5f)), // spoilers 8-11
            (new Vector3(-26.3f, 1.9f, -8.1f), new Vector3(-26.3f, 1.0f, -14.5f)), // spoilers 12-15
            (new Vector3(22.5f, 6f, 13f), new Vector3(22.5f, 0.5f, 0f)),       // stickers and neon
            (new Vector3(22.5f, 10f, 4f), new Vector3(22.5f, 0f, 0f)),         // stickers from above
            (new Vector3(2.6f, 5.2f, 3.2f), new Vector3(0f, 0.6f, 0f)),        // from above
            (new Vector3(-3.1f, 0.75f, 3.9f), new Vector3(0f, 0.62f, 0f)),     // low front three-quarter
            (new Vector3(-1.6f, 1.5f, 5.6f), new Vector3(-6f, 0.6f, 2f)),      // the dented car
            (new Vector3(-1.2f, 2.4f, 12.5f), new Vector3(-6f, 0.8f, 8f)),     // doors, hood and tailgate open
        ];
        yield return 1f;
    }

    /// <summary>
    /// Presses a dent into every panel near <paramref name="at"/> (car space): vertices move along <paramref name="push"/>
    /// by up to <paramref name="depth"/>, falling off smoothly to nothing at <paramref name="radius"/>.
    /// </summary>
    private static void Dent(CarRig rig, Vector3 at, Vector3 push, float radius, float depth)
    {
        push = Vector3.Normalize(push);
        foreach (var r in rig.BodyParts)
        {
            var mesh = r.Mesh!;
            // Panel space → car space is just the pivot offset here (the car's own transform cancels out).
            var offset = r.Transform.Parent == rig.Transform ? Vector3.Zero : r.Transform.Parent!.LocalPosition;
            var v = mesh.Vertices;
            for (int i = 0; i < v.Length; i++)
            {
                float d = Vector3.Distance(v[i] + offset, at) / radius;
                if (d < 1f)
                    v[i] += push * (depth * (1f - (d * d)) * (1f - (d * d)));
            }
            mesh.RecalculateNormals();
            mesh.RecalculateBounds();
            mesh.MarkChanged();
        }
    }

    /// <summary>Moves the camera between the preview's views.</summary>
    private sealed class PreviewViews : Behaviour
    {
        public (Vector3 Eye, Vector3 Target)[] Stops { get; set; } = [];

        public float Seconds { get; set; } = 3f;

        private int index;
        private float held;

        protected override void OnFrame()
        {
            var input = Runtime.Input;
            if (input.GetKeyDown(Key.Right))
                Go(index + 1);
            else if (input.GetKeyDown(Key.Left))
                Go(index - 1);
            for (int k = 0; k <= 9; k++)
            {
                if (input.GetKeyDown(Key.Digit0 + k))
                    Go(k);
            }
            held += Runtime.Time.UnscaledDeltaTime;
            if (held >= Seconds)
                Go(index + 1);
            if (Stops.Length == 0)
                return;
            var (eye, target) = Stops[index];
            Transform.Position = eye;
            Transform.LookAt(target);
        }

        private void Go(int i)
        {
            index = ((i % Stops.Length) + Stops.Length) % Stops.Length;
            held = 0f;
        }
    }
}
