/*
 * Checks that RaylibInput.ToRaylib gives each engine key except None a raylib key of its own.
 */
using CityDrive.Desktop.Input;
using CityDrive.Engine.Input;
using Raylib_cs;

namespace CityDrive.Desktop.Tests.Input;

public class KeyMapTests
{
    [Fact]
    public void EveryEngineKeyHasItsOwnRaylibKey()
    {
        var keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToList();
        var mapped = keys.Select(RaylibInput.ToRaylib).ToList();

        Assert.DoesNotContain(KeyboardKey.Null, mapped);
        // A shared raylib key would shrink the distinct count; the samples below catch keys that
        // are merely swapped.
        Assert.Equal(keys.Count, mapped.Distinct().Count());
        Assert.Equal(KeyboardKey.A, RaylibInput.ToRaylib(Key.A));
        Assert.Equal(KeyboardKey.Nine, RaylibInput.ToRaylib(Key.Digit9));
        Assert.Equal(KeyboardKey.F12, RaylibInput.ToRaylib(Key.F12));
    }
}
