// Writes "Money" = previous + 1, + 2, ... into the store at args[0], printing each value only after the
// write returned, until killed (or after 20 s, so a lost parent never leaves it running).
using System.Diagnostics;
using CityDrive.Engine.Services;
using CityDrive.Engine.Storage;

using SqlitePlayerStore store = SqlitePlayerStore.Open(args[0], new FileLog(Path.GetDirectoryName(Path.GetFullPath(args[0]))!));
int money = store.GetInt("Money");
Console.WriteLine("ready");
var running = Stopwatch.StartNew();
while (running.Elapsed < TimeSpan.FromSeconds(20))
{
    money++;
    store.SetInt("Money", money);
    Console.WriteLine(money);
}
