using CityDrive.Content.Audio;
using CityDrive.Content.City;
using CityDrive.Content.Props;
using CityDrive.Content.Scenes;
using CityDrive.Game.Missions;
using CityDrive.Game.Settings;
using CityDrive.Platform.Character;
using CityDrive.Platform.Radio;

namespace CityDrive.Content.Features.OnFoot;

/// <summary>
/// What getting out, the remote and the radio hang on: the player's car, the driving HUD (the get-out button sits on
/// it), the scene's radio, the click sound, and the mission's arrow picture to hide while walking (none outside a mission).
/// </summary>
public sealed record OnFootTargets(PlayerCar Car, GameObject Dashboard, RadioScript Radio, AudioSource Click, GameObject? ArrowPicture);

/// <summary>On-foot play as built: the walker and the component that switches between driving and walking.</summary>
public sealed record OnFootParts(Transform Walker, TPS_Enter_Manager Enter);

/// <summary>
/// Around the player's car: the remote (doors, trunk, hood) with its buttons and sounds, the driver and the companion
/// in their seats, getting out and walking (a third-person walker with its own camera) and getting back in, and the
/// radio with its tracks, its popup and the local radio station.
/// </summary>
public static class OnFootSetup
{
    private const int OnFootOrder = 40;

    /// <summary>Where the driver and the companion sit, in the car's space (the driver on the +x side).</summary>
    public static readonly Vector3 DriverSeat = new(0.36f, 0.36f, -0.28f);
    public static readonly Vector3 PassengerSeat = new(-0.36f, 0.36f, -0.28f);

    /// <summary>Builds it all.</summary>
    public static OnFootParts Install(Scene scene, OnFootTargets t)
    {
        var car = t.Car.Root;
        var rig = car.GetComponent<CarRig>()!;

        var driver = Figures.Seated(scene, "Driver", car, DriverSeat, Color.FromBytes(40, 110, 200), Color.FromBytes(60, 40, 28), longHair: false);
        var companion = Figures.Seated(scene, "Girlfriend", car, PassengerSeat, Color.FromBytes(214, 64, 110), Color.FromBytes(120, 60, 30), longHair: true);

        var remote = BuildRemote(scene, car, rig, companion);
        var (radio, stream) = BuildRadio(scene, t);

        var walker = Figures.Walker(scene, "TPS Controller", Color.FromBytes(40, 110, 200));
        var keys = Controls.Walk(scene.Runtime);
        var character = walker.Root.AddComponent(new ThirdPersonCharacter
        {
            Keys = keys,
            LeftArm = walker.LeftArm,
            RightArm = walker.RightArm,
            LeftLeg = walker.LeftLeg,
            RightLeg = walker.RightLeg,
        });
        walker.Root.SetActive(false);

        var tpsCam = scene.CreateObject("TPS Camera");
        var camera = CitySky.AddCamera(tpsCam);
        camera.Depth = 10;
        camera.Near = 0.1f;
        tpsCam.SetActive(false);
        character.View = tpsCam.Transform;
        var followObject = scene.CreateObject("Player Follow Cam");
        var follow = followObject.AddComponent(new FollowCamera { Target = walker.Root.Transform, CameraTransform = tpsCam.Transform, Keys = keys });
        followObject.SetActive(false);

        // The on-foot canvas: the get-in button, shown near the car.
        var canvas = UiKit.Canvas(scene, "On Foot Canvas", OnFootOrder);
        var getIn = UiKit.Button(scene, "Get In Button", canvas, "GET IN", UiAnchor.Bottom, new Vector2(0f, 60f), new Vector2(360f, 110f), UiStyle.Accent, Icons.Car, UiStyle.HeadingSize * 0.8f);
        getIn.GameObject.SetActive(false);

        var getOut = UiKit.Button(scene, "Get Out Button", t.Dashboard, "GET OUT", UiAnchor.TopLeft, new Vector2(260f, -230f), new Vector2(230f, 96f), UiStyle.PanelLight, Icons.Exit, 24f);

        var enter = car.AddComponent(new TPS_Enter_Manager
        {
            inVehicle_ = t.Car.EnterExit,
            TPSCam = tpsCam,
            RadioBtn = radio.Button,
            PlayerFollowCam = followObject,
            radioPopup = radio.Popup,
            vkt_dashboard = t.Dashboard,
            TPS_Controller = walker.Root,
            arabayaBinButton = getIn.GameObject,
            driverPlayer = driver,
            simplePlayer_ = stream,
            carInput = t.Car.Input,
        });
        UiKit.Bind(getIn, t.Click, enter.ArabayaBin);
        UiKit.Bind(getOut, t.Click, enter.ArabadanIn);
        var controller = t.Car.Controller;
        // The mission's arrow hangs over the car for the chase camera; next to the walker it would fill the view.
        var arrowPicture = t.ArrowPicture;
        enter.GotIn += () => arrowPicture?.SetActive(true);
        enter.GotOut += () =>
        {
            arrowPicture?.SetActive(false);
            // Parked: the handbrake on while nobody drives (the foot brake held at a standstill would select reverse).
            controller.Throttle = 0f;
            controller.Brake = 0f;
            controller.Handbrake = 1f;
            // Beside the driver's door, facing the way the car faces, the camera behind along the car's side.
            var side = car.Transform.TransformPoint(new Vector3(1.5f, 0f, 0.3f));
            var ahead = car.Transform.Forward;
            character.Place(side + (Vector3.UnitY * 0.3f), MathF.Atan2(ahead.X, ahead.Z) * (180f / MathF.PI));
            follow.Snap();
        };
        walker.Root.AddComponent(new GetInZone { Car = car.Transform, Button = getIn.GameObject });
        canvas.AddComponent(new EnterExitKeys { Manager = enter, GetIn = getIn.GameObject });
        _ = remote;
        return new OnFootParts(walker.Root.Transform, enter);
    }

    private static KumandaKontrol BuildRemote(Scene scene, GameObject car, CarRig rig, GameObject companion)
    {
        // The hatchback has a door on each side: slots 1 and 3 (the rear doors of a saloon) are empty hinges here.
        var rearLeft = scene.CreateObject("Rear Door Left Hinge", car);
        var rearRight = scene.CreateObject("Rear Door Right Hinge", car);
        var sounds = scene.CreateObject("Remote Sounds", car);
        var remote = car.AddComponent(new KumandaKontrol
        {
            kapilar = [rig.DoorLeftPivot.GameObject, rearLeft, rig.DoorRightPivot.GameObject, rearRight],
            kaput = HoodHinge(scene, rig),
            bagaj = rig.TrunkPivot.GameObject,
            girlfriendObj = companion,
            opendoorSound = sounds.AddComponent(new AudioSource { Clip = MissionSounds.DoorOpen, Volume = 0.8f }),
            openCloseSound = sounds.AddComponent(new AudioSource { Clip = Sounds.CarDoor, Volume = 0.8f }),
        });
        return remote;
    }

    /// <summary>
    /// The remote sets the hood's closed pose to -90° about z and x and its open pose to -30° about x from there; the
    /// model's hood rests unturned on its hinge. The hinge object the remote turns sits between two fixed turns that
    /// make its closed pose the model's rest and its open pose a 60° lift about the hinge line.
    /// </summary>
    public static GameObject HoodHinge(Scene scene, CarRig rig)
    {
        var pivot = rig.HoodPivot;
        var parts = pivot.Children.ToList();
        var frame = scene.CreateObject("Hood Frame", pivot.GameObject);
        var around = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        frame.Transform.LocalRotation = around;
        var hinge = scene.CreateObject("Hood Hinge", frame);
        var closed = MathUtil.FromEulerDegrees(KumandaKontrol.HoodClosed);
        hinge.Transform.LocalRotation = closed;
        var mount = scene.CreateObject("Hood Mount", hinge);
        mount.Transform.LocalRotation = Quaternion.Inverse(around * closed);
        foreach (var part in parts)
            part.SetParent(mount.Transform);
        return hinge;
    }

    private sealed record RadioParts(GameObject Button, GameObject Popup);

    private static (RadioParts Parts, RadioStreamPlayer Stream) BuildRadio(Scene scene, OnFootTargets t)
    {
        var holder = scene.CreateObject("Radio Tracks");
        var sources = new AudioSource?[MissionSounds.TrackNames.Length];
        for (int i = 0; i < sources.Length; i++)
            sources[i] = holder.AddComponent(new AudioSource { Clip = MissionSounds.Track(i), Loop = true, Volume = 0.55f });
        var radio = t.Radio;
        radio.musicSources = sources;
        var stream = holder.AddComponent<RadioStreamPlayer>();

        var canvas = UiKit.Canvas(scene, "Car Canvas", OnFootOrder - 1);
        var button = UiKit.Button(scene, "Radio Button", canvas, "RADIO", UiAnchor.TopLeft, new Vector2(40f, -230f), new Vector2(200f, 96f), UiStyle.PanelLight, Icons.SpeakerOn, 24f);
        var remoteButton = UiKit.Button(scene, "Remote Button", canvas, "KEY", UiAnchor.TopLeft, new Vector2(510f, -230f), new Vector2(170f, 96f), UiStyle.PanelLight, Icons.Car, 24f);

        var popup = UiKit.Panel(scene, "Radio Popup", canvas, UiAnchor.TopLeft, new Vector2(40f, -340f), new Vector2(560f, 250f), UiStyle.Panel, 26f).GameObject;
        UiKit.Label(scene, "Title", popup, "CAR RADIO", 20f, UiAnchor.TopLeft, new Vector2(26f, -16f), new Vector2(300f, 28f), TextAlign.Left, bold: true, color: UiStyle.TextMuted);
        var trackLabel = UiKit.Label(scene, "Track", popup, MissionSounds.TrackNames[0], 34f, UiAnchor.TopLeft, new Vector2(26f, -48f), new Vector2(510f, 44f), TextAlign.Left, bold: true);
        var state = UiKit.Label(scene, "State", popup, "OFF", 20f, UiAnchor.TopRight, new Vector2(-26f, -16f), new Vector2(200f, 28f), TextAlign.Right, bold: true, color: UiStyle.Gold);
        var row = new (string Name, string Caption, Action Act)[]
        {
            ("Previous Button", "PREV", radio.PlayPreviousMusic),
            ("Play Button", "PLAY", radio.PlayMusicBtn),
            ("Stop Button", "STOP", radio.StopAllMusic),
            ("Next Button", "NEXT", radio.PlayNextMusic),
        };
        for (int i = 0; i < row.Length; i++)
        {
            var b = UiKit.Button(scene, row[i].Name, popup, row[i].Caption, UiAnchor.TopLeft, new Vector2(26f + (i * 128f), -104f), new Vector2(118f, 64f), i == 1 ? UiStyle.Accent : UiStyle.PanelLight, textSize: 24f);
            var act = row[i].Act;
            UiKit.Bind(b, t.Click, () =>
            {
                stream.Stop();
                act();
            });
        }
        var live = UiKit.Button(scene, "Live Radio Button", popup, stream.StationName, UiAnchor.TopLeft, new Vector2(26f, -180f), new Vector2(510f, 54f), UiStyle.Teal, Icons.Play, 22f);
        UiKit.Bind(live, t.Click, () =>
        {
            radio.StopAllMusic();
            stream.Play();
        });
        popup.AddComponent(new RadioDisplay { Radio = radio, Stream = stream, Track = trackLabel, State = state });
        popup.SetActive(false);

        var remotePanel = UiKit.Panel(scene, "Remote Panel", canvas, UiAnchor.TopLeft, new Vector2(40f, -340f), new Vector2(560f, 250f), UiStyle.Panel, 26f).GameObject;
        UiKit.Label(scene, "Title", remotePanel, "CAR REMOTE", 20f, UiAnchor.TopLeft, new Vector2(26f, -16f), new Vector2(300f, 28f), TextAlign.Left, bold: true, color: UiStyle.TextMuted);
        remotePanel.SetActive(false);

        var remote = t.Car.Root.GetComponent<KumandaKontrol>()!;
        var lines = new (string Part, Action Open, Action Close)[]
        {
            ("DOORS", remote.KapilariAc, remote.KapilariKapat),
            ("TRUNK", remote.BagajAc, remote.BagajKapat),
            ("HOOD", remote.KaputAc, remote.KaputKapat),
        };
        for (int i = 0; i < lines.Length; i++)
        {
            float y = -54f - (i * 62f);
            UiKit.Label(scene, lines[i].Part + " Label", remotePanel, lines[i].Part, 26f, UiAnchor.TopLeft, new Vector2(26f, y - 6f), new Vector2(150f, 44f), TextAlign.Left, bold: true);
            var open = UiKit.Button(scene, lines[i].Part + " Open Button", remotePanel, "OPEN", UiAnchor.TopLeft, new Vector2(190f, y), new Vector2(164f, 54f), UiStyle.Accent, textSize: 22f);
            var close = UiKit.Button(scene, lines[i].Part + " Close Button", remotePanel, "CLOSE", UiAnchor.TopLeft, new Vector2(370f, y), new Vector2(164f, 54f), UiStyle.PanelLight, textSize: 22f);
            UiKit.Bind(open, t.Click, lines[i].Open);
            UiKit.Bind(close, t.Click, lines[i].Close);
        }

        UiKit.Bind(button, t.Click, () =>
        {
            remotePanel.SetActive(false);
            popup.SetActive(!popup.ActiveSelf);
        });
        UiKit.Bind(remoteButton, t.Click, () =>
        {
            popup.SetActive(false);
            remotePanel.SetActive(!remotePanel.ActiveSelf);
        });
        return (new RadioParts(button.GameObject, popup), stream);
    }
}
