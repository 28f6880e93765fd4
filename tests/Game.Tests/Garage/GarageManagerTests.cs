/*
 * Exercises the garage hub, GarageManager, from its first start to the point where its scene has
 * gone. The Hub helper builds a scene with the labels, popups, inputs and sound wired, steps the
 * host once so that start-up has run, and returns both host and hub. The tests then call the hub's
 * operations and compare the store with what the labels show. The hub is also reachable through
 * the static GarageManager.garageScript, which is why the class belongs to a collection that does
 * not run in parallel.
 */
using CityDrive.Engine.Audio;
using CityDrive.Engine.Core;
using CityDrive.Engine.Hosting;
using CityDrive.Engine.Services;
using CityDrive.Engine.Storage;
using CityDrive.Engine.UI;
using CityDrive.Game.GameFlow;
using CityDrive.Game.Garage;

namespace CityDrive.Game.Tests.Garage;

[Collection(GarageHubSlot.Name)]
public class GarageManagerTests
{
    [Fact]
    public void First_start_writes_the_defaults_to_the_real_store_and_shows_them_and_a_later_start_keeps_what_was_stored()
    {
        // A fresh GUID in the folder name gives each run its own database, so the first start
        // really finds no stored values.
        string folder = Path.Combine(Path.GetTempPath(), "citydrive-garage-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var log = new MemoryLog();
            // The using block closes this store before the file is opened again below, so the
            // second hub can only see what reached the disk.
            using (var store = SqlitePlayerStore.Open(Path.Combine(folder, StoreLocation.FileName), log))
            {
                var (host, hub) = Hub(store);
                Assert.Equal((1000, "VELORANKA", "Player"),
                    (store.GetInt(PlayerKeys.Money), store.GetString(PlayerKeys.Plaka), store.GetString(PlayerKeys.PlayerName)));
                Assert.All(PlateLabels(hub), label => Assert.Equal("VELORANKA", label.Value));
                Assert.Equal(["Player", "Player"], [hub.PlayerNamePopupText!.Value, hub.PlayerNameTopbarText!.Value]);
                Assert.Equal(("$1000", 1000), (hub.moneyTxt!.Value, hub.Money));
                Assert.Same(hub, GarageManager.garageScript);
                Assert.Equal(60, host.Runtime.Time.TargetFrameRate);

                // These values are written after start-up and resemble missing ones: a balance
                // below zero and an empty plate. A start that wrote defaults over anything empty
                // or non-positive would lose them.
                store.SetInt(PlayerKeys.Money, -250);
                store.SetString(PlayerKeys.Plaka, "");
            }

            using (var store = SqlitePlayerStore.Open(Path.Combine(folder, StoreLocation.FileName), log))
            {
                var (_, hub) = Hub(store);
                Assert.Equal(("$-250", -250), (hub.moneyTxt!.Value, hub.Money));
                Assert.All(PlateLabels(hub), label => Assert.Equal("", label.Value)); // an empty plate stays empty
                // The fallback "unset" tells a stored empty string from a missing key; with no
                // fallback named, the two could look alike.
                Assert.Equal("", store.GetString(PlayerKeys.Plaka, "unset"));
            }
            Assert.Empty(log.Errors);
        }
        finally
        {
            // Runs after both using blocks have ended, also when an assertion fails, so the stores
            // are disposed before their folder is deleted.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Plate_and_name_changes_store_the_typed_text_and_show_it()
    {
        var (host, hub) = Hub();
        // The popup is opened first so that its being closed at the end must come from
        // PlayerNameDegistir.
        hub.PlayerNameDegistirPopup!.SetActive(true);
        hub.PlakaInput!.Text = "34 CD 2026";
        // An empty name is accepted and stored like any other text; it does not bring back
        // "Player".
        hub.PlayerNameInput!.Text = "";

        hub.PlakaDegistir();
        hub.PlayerNameDegistir();

        Assert.Equal(("34 CD 2026", ""), (host.Store.GetString(PlayerKeys.Plaka), host.Store.GetString(PlayerKeys.PlayerName, "unset")));
        Assert.All(PlateLabels(hub), label => Assert.Equal("34 CD 2026", label.Value));
        Assert.Equal(["", ""], [hub.PlayerNamePopupText!.Value, hub.PlayerNameTopbarText!.Value]);
        Assert.False(hub.PlayerNameDegistirPopup.ActiveSelf);
    }

    [Fact]
    public void The_video_reward_adds_500_to_the_stored_balance_hides_the_popup_and_plays_the_sound()
    {
        var (host, hub) = Hub();
        // The balance is changed behind the hub's back, from the 1000 of the first start to 100,
        // to see which number the reward builds on.
        host.Store.SetInt(PlayerKeys.Money, 100);
        hub.enoughMoney!.SetActive(true);

        hub.OdulluReklamGeliri();

        // The reward is added to the stored 100, giving 600 in the store and on the label, while
        // hub.Money still holds the 1000 read at start-up. Code that needs the current balance
        // must therefore read the store and not that property.
        Assert.Equal((600, "$600", 1000), (host.Store.GetInt(PlayerKeys.Money), hub.moneyTxt!.Value, hub.Money));
        Assert.False(hub.enoughMoney.ActiveSelf);
        Assert.True(hub.RewardMoneySound!.IsPlaying);
    }

    [Fact]
    public void A_reward_paid_through_a_hub_whose_scene_ended_credits_the_wallet_and_leaves_the_hub_alone()
    {
        var (host, hub) = Hub();
        var label = hub.moneyTxt!;
        // Loading the empty scene ends the garage, yet the static reference keeps pointing at the
        // same hub object, now with IsLive false.
        host.LoadScene(1);
        Assert.Same(hub, GarageManager.garageScript);
        Assert.False(hub.IsLive);

        GarageManager.garageScript!.OdulluReklamGeliri();

        // The payment must not depend on the scene: 1000 + 500 is in the store, although the label
        // and the sound are left untouched.
        Assert.Equal(1500, host.Store.GetInt(PlayerKeys.Money));
        Assert.Equal("$1000", label.Value);
        Assert.False(hub.RewardMoneySound!.IsPlaying);
        // One more frame is run before the log is read, so an error raised only on the next step
        // would be caught too.
        host.Step();
        Assert.Empty(host.Log.Errors);
    }

    /// <summary>
    /// The five places that repeat the plate; a plate change has to reach them all, so a new label
    /// showing the plate belongs in this list.
    /// </summary>
    private static Text[] PlateLabels(GarageManager hub) =>
        [hub.MainFrontPlate!, hub.MainRearPlate!, hub.PlakaText!, hub.plateChangeTxt!, hub.plateBtnTxt!];

    /// <summary>A garage scene (index 0) with a fully wired hub; index 1 is an empty scene to leave to.</summary>
    internal static (HeadlessHost Host, GarageManager Hub) Hub(IPlayerStore? store = null, Action<Scene, GarageManager>? more = null,
        IReadOnlyDictionary<string, string>? settings = null)
    {
        // Assigned inside the scene builder below and read after the host has stepped, hence the
        // null-forgiving return.
        GarageManager? hub = null;
        var host = TestScenes.Host(new()
        {
            [0] = scene =>
            {
                scene.CreateObject("Canvas").AddComponent<Canvas>();
                var go = scene.CreateObject("Garage");
                // The component is added first and its fields are filled in afterwards, but still
                // within the builder and before host.Step().
                hub = go.AddComponent<GarageManager>();
                Text Label(string name) => scene.CreateObject(name, go).AddComponent<Text>();
                hub.MainFrontPlate = Label("front plate");
                hub.MainRearPlate = Label("rear plate");
                hub.PlakaText = Label("menu plate");
                hub.plateChangeTxt = Label("panel plate");
                hub.plateBtnTxt = Label("button plate");
                hub.PlayerNamePopupText = Label("popup name");
                hub.PlayerNameTopbarText = Label("top bar name");
                hub.moneyTxt = Label("balance");
                hub.enoughMoney = scene.CreateObject("money popup", go);
                hub.PlayerNameDegistirPopup = scene.CreateObject("name popup", go);
                hub.PlakaInput = scene.CreateObject("plate input", go).AddComponent<InputField>();
                hub.PlayerNameInput = scene.CreateObject("name input", go).AddComponent<InputField>();
                hub.RewardMoneySound = go.AddComponent<AudioSource>();
                // The clip holds only zero samples: it is silent, but gives the source something
                // to play, so IsPlaying can be checked after a reward.
                hub.RewardMoneySound.Clip = new AudioClip("cash", new float[22050], 22050);
                // The extra set-up runs last, so a caller can replace or extend the wiring made
                // above.
                more?.Invoke(scene, hub);
            },
        }, 0, settings, store);
        host.Step();
        return (host, hub!);
    }
}
