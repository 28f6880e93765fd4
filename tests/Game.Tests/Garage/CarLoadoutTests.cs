/*
 * Checks that a car's wheels, sticker and plates are fitted from the player store when its scene
 * starts. Build fills a store, builds a scene around either GPlate or MultiplayerCustomCar, steps
 * the host once and returns the models and texts for inspection. The tests then compare which
 * models are active, and what the plates read, with the stored values. Keys left unset and numbers
 * outside the accepted range are covered as well as ordinary choices.
 */
using CityDrive.Engine.Core;
using CityDrive.Engine.Storage;
using CityDrive.Engine.UI;
using CityDrive.Game.GameFlow;
using CityDrive.Game.Garage;

namespace CityDrive.Game.Tests.Garage;

/// <summary>The loadout of the driven car, for both components that fit it (the single-player car and the online car).</summary>
public class CarLoadoutTests
{
    private sealed record Car(GameObject[][] Wheels, GameObject[] Stickers, Text Front, Text Rear);

    /// <summary>A car whose models start with wheel set 1 and sticker 1 showing (as a scene might hold them).</summary>
    private static Car Build(bool online, Action<IPlayerStore> fill)
    {
        // The store is filled before the scene exists, because the loadout takes its values from
        // it during start-up.
        var store = new MemoryPlayerStore();
        fill(store);
        Car? car = null;
        TestScenes.One<Holder>((scene, holder) =>
        {
            GameObject[] Models(string name, int count)
            {
                var set = Enumerable.Range(0, count).Select(i => scene.CreateObject($"{name} {i}")).ToArray();
                // Index 1 is the one left active so that an untouched car, which shows 1, can be
                // told from a car fitted from absent keys, which shows 0.
                for (int i = 0; i < count; i++)
                    set[i].SetActive(i == 1);
                return set;
            }
            var wheels = new[] { Models("FR", 8), Models("FL", 8), Models("RR", 8), Models("RL", 8) };
            var stickers = Models("sticker", 6);
            var front = scene.CreateObject("front").AddComponent<Text>();
            var rear = scene.CreateObject("rear").AddComponent<Text>();
            front.Value = rear.Value = "as built";
            // Only GPlate is handed the two texts; for the online car they stay unconnected, which
            // is why they must still read "as built" afterwards.
            CarLoadout loadout = online ? new MultiplayerCustomCar() : new GPlate { frontPlateText = front, rearPlateText = rear };
            loadout.OnSagT = wheels[0];
            loadout.OnSolT = wheels[1];
            loadout.ArkaSagT = wheels[2];
            loadout.ArkaSolT = wheels[3];
            loadout.sticker_ = stickers;
            // The model arrays are assigned before the component joins the scene, so they are in
            // place whenever its start-up code runs.
            holder.GameObject.AddComponent(loadout);
            car = new Car(wheels, stickers, front, rear);
        }, store: store).Host.Step();
        return car!;
    }

    private sealed class Holder : Behaviour;

    /// <summary>
    /// Returns indices instead of a count, so a test sees which model is active and also notices
    /// when two are, or none.
    /// </summary>
    private static int[] Shown(GameObject[] set) => [.. set.Select((o, i) => (o, i)).Where(p => p.o.ActiveSelf).Select(p => p.i)];

    [Theory]
    [InlineData(false, null, null, 0, 0)]     // absent keys read 0: wheel set 0 and sticker 0
    [InlineData(false, 3, 6, 3, -1)]          // sticker 6: none
    [InlineData(false, 8, 7, 1, 1)]           // outside the domains: the models stay as built
    [InlineData(false, -1, -2, 1, 1)]
    [InlineData(true, null, null, 0, 0)]
    [InlineData(true, 7, 5, 7, 5)]
    [InlineData(true, 8, 7, 1, 1)]
    public void Wheels_and_sticker_are_fitted_from_the_store_and_other_values_leave_the_models_alone(bool online, int? wheels, int? sticker, int wheelShown, int stickerShown)
    {
        // A null in the row leaves the key unwritten, which is a different case from storing 0
        // even though both end up showing model 0.
        var car = Build(online, s =>
        {
            if (wheels is { } w)
                s.SetInt(PlayerKeys.Wheels, w);
            if (sticker is { } st)
                s.SetInt(PlayerKeys.Sticker, st);
        });
        // The same index is expected at all four corners, so one corner fitted differently fails
        // the test.
        Assert.All(car.Wheels, set => Assert.Equal([wheelShown], Shown(set)));
        // Sticker 6 is one past the six models (0 to 5) and hides them, whereas 7 is ignored and
        // leaves sticker 1 showing.
        Assert.Equal(stickerShown < 0 ? [] : [stickerShown], Shown(car.Stickers));
        if (online)
            Assert.Equal(("as built", "as built"), (car.Front.Value, car.Rear.Value)); // the online plate is not this component's
    }

    [Theory]
    [InlineData(null, "VELORANKA")]
    [InlineData("", "")]
    [InlineData("34 CD 06", "34 CD 06")]
    public void The_single_player_plates_show_the_stored_plate_or_the_default_when_there_is_none(string? stored, string shown)
    {
        // An empty plate is written as a real value; only the null row leaves the key absent and
        // so brings out the default.
        var car = Build(false, s =>
        {
            if (stored is not null)
                s.SetString(PlayerKeys.Plaka, stored);
        });
        Assert.Equal((shown, shown), (car.Front.Value, car.Rear.Value));
    }
}
