/*
 * Checks how crash and water contacts change the visible state of the game. Each test builds a
 * small scene in a setup callback, feeds contacts straight to the component through the Contacts
 * helpers, and then reads back its public fields, popup and audio state. In the crash test, the
 * order matters: contacts raise the count, and the popup and pause are expected only after physics
 * steps have run.
 */
using CityDrive.Engine.Physics;
using CityDrive.Engine.UI;
using CityDrive.Game.Vehicle;

namespace CityDrive.Game.Tests.Vehicle;

/// <summary>The crash counter on the car and the water zone.</summary>
public class HazardTests
{
    [Fact]
    public void Building_crashes_fill_the_bar_in_sevenths_and_the_seventh_shows_the_popup_and_pauses_audio()
    {
        // Assigned inside the setup callback, which must have run before the first Crash call uses
        // them.
        Collider? building = null, traffic = null, ground = null;
        var (host, kaza) = TestScenes.One<KazaKontrol>((scene, k) =>
        {
            k.kazaSlider = scene.CreateObject("Crash Bar").AddComponent(new Image { Fill = FillMethod.Horizontal, FillAmount = 0f });
            k.Carptin_Popup = scene.CreateObject("Crash Popup");
            k.Carptin_Popup.SetActive(false);
            building = Contacts.Box(scene, "Tower", "Building");
            traffic = Contacts.Box(scene, "Taxi", "Car");
            ground = Contacts.Box(scene, "Road", "Untagged");
        });
        void Crash(Collider other, int times)
        {
            for (int i = 0; i < times; i++)
                Contacts.CollisionBegin(kaza, other);
        }

        // Taxi and road hits come first and must add nothing, so 3 + 3 + 6 contacts leave the
        // count at 6.
        Crash(traffic!, 3);
        Crash(ground!, 3);
        Crash(building!, 6);
        host.PhysicsSteps();
        Assert.Equal(6, kaza.kazaSayisi);
        Assert.Equal(6f / 7f, kaza.kazaSlider!.FillAmount, 5);
        Assert.False(kaza.Carptin_Popup!.ActiveSelf);
        Assert.False(host.Runtime.Audio.Paused);

        Crash(building!, 1);
        Assert.False(kaza.Carptin_Popup.ActiveSelf); // shown by the next physics step
        host.PhysicsSteps();
        Assert.Equal(1f, kaza.kazaSlider.FillAmount);
        Assert.True(kaza.Carptin_Popup.ActiveSelf);
        Assert.True(host.Runtime.Audio.Paused);

        kaza.Carptin_Popup.SetActive(false); // closed from a control while the count is 7: back next step
        host.PhysicsSteps();
        Assert.True(kaza.Carptin_Popup.ActiveSelf);

        // The eighth crash takes the count past 7. Popup and pause are cleared by hand, so ten
        // steps that leave them cleared show that they are reapplied at exactly 7, not at 7 or
        // more, while the bar stays full at 1.
        Crash(building!, 1);
        kaza.Carptin_Popup.SetActive(false);
        host.Runtime.Audio.Paused = false;
        host.PhysicsSteps(10);
        Assert.Equal(8, kaza.kazaSayisi);
        Assert.Equal(1f, kaza.kazaSlider.FillAmount);
        Assert.False(kaza.Carptin_Popup.ActiveSelf);
        Assert.False(host.Runtime.Audio.Paused);
    }

    [Theory]
    [InlineData("Player", true)]
    [InlineData("Car", false)]
    [InlineData("People", false)]
    public void Only_the_players_car_entering_the_water_shows_the_drowned_popup(string tag, bool drowned)
    {
        Collider? swimmer = null;
        var (host, water) = TestScenes.One<WaterManager>((scene, w) =>
        {
            w.boguldunPopup = scene.CreateObject("Drowned Popup");
            w.boguldunPopup.SetActive(false);
            swimmer = Contacts.Box(scene, "Swimmer", tag);
        });
        // Stepped before the entry only, so the popup has to come from the trigger call itself.
        host.PhysicsSteps();

        Contacts.TriggerEnter(water, swimmer!);

        Assert.Equal(drowned, water.boguldunPopup!.ActiveSelf);
    }
}
