// The writer for the store kill test. Arguments: the store path, a phase of the store's writer, which occurrence
// of it to stop at, and when to die: a delay in microseconds, or "in-commit". It makes the kill test's writes
// back to back (saving every 200 steps) and prints "c <calls>" each time a batch covering that many write calls is
// committed. When the writer reaches the phase for the given time it kills itself (SIGKILL): that many
// microseconds later from another thread, in the middle of whatever the writer is doing, or, for "in-commit",
// from SQLite's commit hook of the next commit, so inside COMMIT before the log is written. Before dying it
// prints "kill inside" if the work of that phase had not finished yet (else "kill after"). It gives up after 20 s.
using System.Diagnostics;
using System.Globalization;
using CityDrive.Engine.Services;
using CityDrive.Engine.Storage;
using CityDrive.StoreKillChild;
using SQLitePCL;

string path = args[0];
var target = Enum.Parse<StorePhase>(args[1]);
int occurrence = int.Parse(args[2], CultureInfo.InvariantCulture);
bool inCommit = args[3] == "in-commit";
long delayTicks = inCommit ? 0 : long.Parse(args[3], CultureInfo.InvariantCulture) * Stopwatch.Frequency / 1_000_000;

bool inside = false; // the work of the chosen phase has not finished yet
bool armedForCommit = false;

void Die()
{
    Console.Out.WriteLine(Volatile.Read(ref inside) ? "kill inside" : "kill after");
    Process.GetCurrentProcess().Kill();
}

using var armed = new ManualResetEventSlim();
var killer = new Thread(() =>
{
    armed.Wait();
    long at = Stopwatch.GetTimestamp() + delayTicks;
    while (Stopwatch.GetTimestamp() < at)
    {
        Thread.SpinWait(20);
    }

    Die();
})
{ IsBackground = true };
killer.Start();

int seen = 0;
var options = StoreOptions.Default with
{
    CheckpointBytes = 256 * 1024,
    CheckpointInterval = TimeSpan.FromMilliseconds(50),
    PrepareConnection = connection => raw.sqlite3_commit_hook(
        connection.Handle,
        _ =>
        {
            if (armedForCommit)
            {
                Die();
            }

            return 0; // go on with the commit
        },
        null),
    OnPhase = (phase, calls) =>
    {
        // A commit's work ends when it is committed; a checkpoint's when the writer moves on.
        if (phase == StorePhase.Committed || target == StorePhase.Checkpoint)
        {
            Volatile.Write(ref inside, false);
        }

        if (phase == StorePhase.Committed)
        {
            Console.Out.WriteLine($"c {calls}");
        }

        if (phase == target && ++seen == occurrence)
        {
            Volatile.Write(ref inside, true);
            if (inCommit)
            {
                armedForCommit = true;
            }
            else
            {
                armed.Set();
            }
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

    if (n % 200 == 0)
    {
        store.Save();
    }
}

Console.Out.WriteLine("timeout");
return 3;
