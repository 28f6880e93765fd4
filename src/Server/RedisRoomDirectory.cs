/*
 * Keeps this server's rooms listed in Redis and holds the last list read from there. Publish and
 * Rooms merely swap references under a lock; one background loop, started by the constructor, does
 * the connecting, writing, reading and waiting. Each round writes the pending rooms if they
 * changed or are due for renewal, then reads all entries. A failed round clears the list, and
 * Dispose stops the loop, which deletes this server's key on its way out.
 */
using System.Text.Json;
using CityDrive.Net;
using StackExchange.Redis;

namespace CityDrive.Server;

/// <summary>
/// The shared room directory on Redis. Each server writes one key, <c>citydrive:rooms:&lt;address&gt;</c>, holding its
/// name and rooms, with an expiry that it renews at a third of the expiry while it lives; a server that dies simply
/// stops renewing and its rooms drop out of every list. Reads scan those keys about once a second. All Redis work
/// runs on a background task: the server's thread only hands over and picks up plain lists.
/// </summary>
public sealed class RedisRoomDirectory : IRoomDirectory
{
    /// <summary>Prefix of every key the directory writes.</summary>
    public const string KeyPrefix = "citydrive:rooms:";

    /// <summary>Environment variable with the Redis password, so it never stands on a command line.</summary>
    public const string PasswordVariable = "CITYDRIVE_DIRECTORY_PASSWORD";

    /// <summary>
    /// Applied on writing and again on reading, since another server's entry need not have kept to
    /// it.
    /// </summary>
    private const int MaxRoomsPerServer = 200;
    private const int MaxEntryBytes = 64 * 1024;

    private readonly string ownKey;
    private readonly TimeSpan expiry;
    private readonly Action<string> log;
    private readonly CancellationTokenSource stop = new();
    private readonly Task loop;
    /// <summary>
    /// Guards pending and all, the two fields shared with callers. The loop alone touches redis and
    /// reportedDown, so they need no lock.
    /// </summary>
    private readonly Lock gate = new();
    /// <summary>
    /// The newest handover replaces the one before and stays here after a write, so renewals work
    /// without another Publish. Null until the first one, and then nothing is written.
    /// </summary>
    private (string Name, IReadOnlyList<RoomInfo> Rooms)? pending;
    /// <summary>
    /// Null before the first good read and after a failed round; an empty list instead means Redis
    /// answered with no rooms.
    /// </summary>
    private IReadOnlyList<RoomInfo>? all;
    private ConnectionMultiplexer? redis;
    private bool reportedDown;

    public RedisRoomDirectory(string configuration, string ownAddress, TimeSpan expiry, Action<string>? log = null)
    {
        ownKey = KeyPrefix + ownAddress;
        this.expiry = expiry < TimeSpan.FromSeconds(1) ? TimeSpan.FromSeconds(1) : expiry;
        this.log = log ?? (_ => { });
        var options = ConfigurationOptions.Parse(configuration);
        // Lets the connect call return a multiplexer even when Redis is down; it goes on
        // reconnecting by itself, and the outage shows up as failing commands.
        options.AbortOnConnectFail = false;
        options.ConnectTimeout = 2000;
        options.SyncTimeout = 2000;
        options.ClientName = "citydrive-room-server";
        if (Environment.GetEnvironmentVariable(PasswordVariable) is { Length: > 0 } password)
            options.Password = password;
        // Started last, because the loop reads the fields set above.
        loop = Task.Run(() => Run(options, stop.Token));
    }

    public void Publish(string address, string serverName, IReadOnlyList<RoomInfo> rooms)
    {
        lock (gate)
            pending = (serverName, rooms);
    }

    public IReadOnlyList<RoomInfo>? Rooms(string ownAddress)
    {
        // The reference is enough to take under the lock: each round stores a new list and leaves
        // the old one unchanged. The ownership mark is worked out here because ReadAll stores
        // false for every room.
        IReadOnlyList<RoomInfo>? list;
        lock (gate)
            list = all;
        return list?.Select(r => r with { OnThisServer = r.Address == ownAddress }).ToList();
    }

    public void Dispose()
    {
        stop.Cancel();
        try
        {
            // Cancelling cuts the loop's delay short; the wait then gives it time to delete the
            // key, for which it allows itself 1 s.
            loop.Wait(TimeSpan.FromSeconds(3));
        }
        catch (AggregateException)
        {
        }
        stop.Dispose();
    }

    private async Task Run(ConfigurationOptions options, CancellationToken token)
    {
        long nextWrite = 0;
        string? lastWritten = null;
        while (!token.IsCancellationRequested)
        {
            try
            {
                // One multiplexer serves all rounds. If connecting throws, the field stays null
                // and the next round tries again.
                redis ??= await ConnectionMultiplexer.ConnectAsync(options).ConfigureAwait(false);
                var db = redis.GetDatabase();
                (string Name, IReadOnlyList<RoomInfo> Rooms)? snapshot;
                // Copied out because a lock cannot be held across an await.
                lock (gate)
                    snapshot = pending;
                if (snapshot is { } s)
                {
                    string value = JsonSerializer.Serialize(new Entry(s.Name, [.. s.Rooms.Take(MaxRoomsPerServer).Select(r => new EntryRoom(r.Name, r.Players, r.Cap))]));
                    long now = Environment.TickCount64;
                    // With a 6 s expiry, unchanged rooms are rewritten every 2000 ms, while a
                    // change goes out on the next round.
                    if (value != lastWritten || now >= nextWrite)
                    {
                        await db.StringSetAsync(ownKey, value, expiry).ConfigureAwait(false);
                        // Set after the write succeeded, so a write that throws is tried again
                        // next round.
                        lastWritten = value;
                        nextWrite = now + (long)(expiry.TotalMilliseconds / 3);
                    }
                }
                var read = await ReadAll(db).ConfigureAwait(false);
                lock (gate)
                    all = read;
                if (reportedDown)
                    log("room directory: reachable again");
                reportedDown = false;
            }
            catch (Exception e) when (e is RedisException or TimeoutException or JsonException or ObjectDisposedException)
            {
                if (!reportedDown)
                    log($"room directory: unreachable ({e.GetType().Name}); listing this server's rooms only");
                reportedDown = true;
                // Drops the old list, so rooms of servers that may be gone are not shown during an
                // outage.
                lock (gate)
                    all = null;
            }
            try
            {
                // Wakes at least once a second, and sooner for an expiry under 3 s: 1.5 s gives
                // 500 ms, matching the renewal.
                await Task.Delay(TimeSpan.FromMilliseconds(Math.Min(1000, expiry.TotalMilliseconds / 3)), token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                break;
            }
        }
        if (redis is not null)
        {
            try
            {
                // A clean stop takes the rooms out at once instead of at the expiry.
                await redis.GetDatabase().KeyDeleteAsync(ownKey).WaitAsync(TimeSpan.FromSeconds(1)).ConfigureAwait(false);
            }
            catch (Exception e) when (e is RedisException or TimeoutException)
            {
            }
            await redis.DisposeAsync().ConfigureAwait(false);
        }
    }

    private async Task<List<RoomInfo>> ReadAll(IDatabase db)
    {
        var keys = new List<RedisKey>();
        foreach (var endpoint in redis!.GetEndPoints())
        {
            var server = redis.GetServer(endpoint);
            // A replica holds the same keys as its primary, so scanning both would list rooms
            // twice.
            if (!server.IsConnected || server.IsReplica)
                continue;
            await foreach (var key in server.KeysAsync(pattern: KeyPrefix + "*", pageSize: 250).ConfigureAwait(false))
            {
                keys.Add(key);
                if (keys.Count >= 1000)
                    break;
            }
        }
        var list = new List<RoomInfo>();
        if (keys.Count == 0)
            return list;
        var values = await db.StringGetAsync([.. keys]).ConfigureAwait(false);
        for (int i = 0; i < keys.Count; i++)
        {
            // A key may expire between the scan and this read; its value is then null and is
            // skipped.
            if (values[i].IsNullOrEmpty || values[i].Length() > MaxEntryBytes)
                continue;
            // The address comes from the key, not the value: cutting off the 16-character prefix
            // leaves it.
            string address = ((string)keys[i]!)[KeyPrefix.Length..];
            Entry? entry;
            try
            {
                entry = JsonSerializer.Deserialize<Entry>((string)values[i]!);
            }
            catch (JsonException)
            {
                // Skips just this entry. Let through, the exception would reach Run and mark the
                // whole directory as unreachable.
                continue;
            }
            foreach (var room in entry?.Rooms?.Take(MaxRoomsPerServer) ?? [])
            {
                // Entries get the same name check as a create request, and counts are clamped to
                // what a byte holds, so 300 becomes 255.
                if (room.Name is { } name && NetText.RoomNameProblem(name) is null)
                    list.Add(new RoomInfo(name, Math.Clamp(room.Players, 0, 255), Math.Clamp(room.Cap, 0, 255), NetText.Cap(address, NetText.MaxAddress), false));
            }
        }
        return list;
    }

    /// <summary>
    /// The property names here and in EntryRoom are the stored JSON, so renaming one stops
    /// differing builds from reading each other's rooms. The nullable members allow for JSON that
    /// lacks them.
    /// </summary>
    private sealed record Entry(string Server, List<EntryRoom>? Rooms);

    private sealed record EntryRoom(string? Name, int Players, int Cap);
}
