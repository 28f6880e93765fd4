// The writer for the store kill test. Arguments: the store path, a phase of the store's writer, which occurrence
// of it to stop at, and a delay in microseconds. It makes the kill test's writes back to back (saving every 32
// steps), prints "c <calls>" each time a batch covering that many write calls is committed, and when the writer
// reaches the phase for the given time it kills itself (SIGKILL) that many microseconds later, in the middle of
// whatever the writer is doing. It gives up after 20 s.
using System.Diagnostics;
using System.Globalization;
using CityDrive.Engine.Services;
using CityDrive.Engine.Storage;
using CityDrive.StoreKillChild;

string path = args[0];
var target = Enum.Parse<StorePhase>(args[1]);
int occurrence = int.Parse(args[2], CultureInfo.InvariantCulture);
long delayTicks = long.Parse(args[3], CultureInfo.InvariantCulture) * Stopwatch.Frequency / 1_000_000;

using var armed = new ManualResetEventSlim();
var killer = new Thread(() =>
{
    armed.Wait();
    long at = Stopwatch.GetTimestamp() + delayTicks;
    while (Stopwatch.GetTimestamp() < at)
    {
        Thread.SpinWait(20);
    }

    Process.GetCurrentProcess().Kill();
})
{ IsBackground = true };
killer.Start();

int seen = 0;
var options = StoreOptions.Default with
{
    CheckpointBytes = 256 * 1024,
    OnPhase = (phase, calls) =>
    {
        if (phase == StorePhase.Committed)
        {
            Console.Out.WriteLine($"c {calls}");
        }

        if (phase == target && ++seen == occurrence)
        {
            armed.Set();
        }
    },
};

using SqlitePlayerStore store = SqlitePlayerStore.Open(path, new FileLog(Path.GetDirectoryName(Path.GetFullPath(path))!), options);
int n = store.GetInt(KillScript.Money);
var running = Stopwatch.StartNew();
while (running.Elapsed < TimeSpan.FromSeconds(20))
{
    n++;
    for (int call = 0; call < KillScript.CallsPerStep; call++)
    {
        KillScript.Call(store, n, call);
    }

    if (n % 32 == 0)
    {
        store.Save();
    }
}

Console.Out.WriteLine("timeout");
return 3;
