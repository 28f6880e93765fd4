/*
 * Checks the order in which TPS_Enter_Manager switches its objects when the driver gets out and in
 * again. Each object carries a Recorder that writes to one shared list when it is enabled or
 * disabled, so the list holds real changes of state in sequence. Setting an object to the state it
 * already has leaves no entry.
 */
using CityDrive.Engine.Core;
using CityDrive.Engine.Physics;
using CityDrive.Game.Missions;
using CityDrive.Platform.Radio;
using CityDrive.Platform.Vehicle;

namespace CityDrive.Game.Tests.Missions;

public class EnterExitOrderTests
{
    private sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Set in the object initializer, before the component is added, so the first enabling can
        /// already be logged.
        /// </summary>
        public List<string>? Log { get; set; }

        protected override void OnEnable() => Log?.Add("show " + Name);

        protected override void OnDisable() => Log?.Add("hide " + Name);
    }

    [Fact]
    public void Getting_out_and_in_show_and_hide_in_their_order()
    {
        var log = new List<string>();
        var (host, m) = TestScenes.One<TPS_Enter_Manager>((scene, m) =>
        {
            GameObject Part(string name, bool shown)
            {
                var go = scene.CreateObject(name);
                go.AddComponent(new Recorder { Log = log });
                go.SetActive(shown);
                return go;
            }
            m.TPSCam = Part("tps cam", false);
            m.PlayerFollowCam = Part("follow cam", false);
            m.RadioBtn = Part("radio button", true);
            m.radioPopup = Part("radio popup", true);
            m.vkt_dashboard = Part("dashboard", true);
            m.TPS_Controller = Part("walker", false);
            m.arabayaBinButton = Part("get in", true);
            m.driverPlayer = Part("driver", true);
            var car = scene.CreateObject("car");
            // Without gravity the car does not pick up falling speed, which matters because
            // getting out is refused from 20 km/h.
            car.AddComponent(new Rigidbody { UseGravity = false });
            m.inVehicle_ = car.AddComponent<CarEnterExit>();
            m.simplePlayer_ = car.AddComponent<RadioStreamPlayer>();
        });
        host.Step();
        m.simplePlayer_!.Play();
        // Drops the entries made while the scene was built and the radio started, so the next list
        // holds getting out alone.
        log.Clear();

        m.ArabadanIn();
        Assert.Equal(["show tps cam", "show follow cam", "hide radio button", "hide radio popup", "hide dashboard", "show walker", "hide driver"], log);
        Assert.False(m.simplePlayer_.IsPlaying);
        Assert.True(m.arabayaBinButton!.ActiveSelf); // getting out leaves the get-in button as it was

        log.Clear();
        m.ArabayaBin();
        // The radio popup is missing from this list: getting out hid it and getting in leaves it
        // hidden.
        Assert.Equal(["hide tps cam", "hide follow cam", "show radio button", "show dashboard", "hide walker", "hide get in", "show driver"], log);
        Assert.False(m.simplePlayer_.IsPlaying);
    }
}
