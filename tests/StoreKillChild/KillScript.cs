using CityDrive.Engine.Storage;

namespace CityDrive.StoreKillChild;

/// <summary>
/// The writes the kill test's writer process makes, in order, shared by the writer and the test that checks what
/// survived. Step n (from 1) is four write calls: an int, a float, a string of varying length, and a key that is
/// set or deleted.
/// </summary>
internal static class KillScript
{
    public const string Money = "Money";
    public const string Fuel = "Fuel";
    public const string Name = "Name";
    public const string Flag = "Flag";
    public const int CallsPerStep = 4;

    /// <summary>Makes the write call with the given index (0-based) of step n.</summary>
    public static void Call(IPlayerStore store, int n, int call)
    {
        switch (call)
        {
            case 0:
                store.SetInt(Money, n);
                break;
            case 1:
                store.SetFloat(Fuel, n + 0.5f);
                break;
            case 2:
                store.SetString(Name, NameOf(n));
                break;
            default:
                if (n % 3 == 0)
                {
                    store.DeleteKey(Flag);
                }
                else
                {
                    store.SetInt(Flag, n);
                }

                break;
        }
    }

    public static string NameOf(int n) => $"car {n} " + new string('~', n * 7 % 500);
}
