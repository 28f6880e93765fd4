/*
 * Runs the room server as a console process, from command line to clean stop. The arguments are
 * parsed into a ServerOptions, which is checked as a whole before anything starts. RoomServerHost
 * then serves in the background while the main thread sleeps on an event until SIGTERM or SIGINT
 * sets it, after which the host is disposed. Exit code 2 means bad arguments or options, 1 a
 * server that could not start, and 0 a normal stop.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.Globalization;
using System.Runtime.InteropServices;
using CityDrive.Net;
using CityDrive.Server;

var port = new Option<int>("--port") { Description = $"UDP port to listen on; 0 picks a free one (default {Protocol.DefaultPort}).", HelpName = "N", DefaultValueFactory = _ => Protocol.DefaultPort };
var name = new Option<string>("--name") { Description = "Server name shown in the lobby.", HelpName = "TEXT", DefaultValueFactory = _ => "CityDrive rooms" };
var loopback = new Option<bool>("--loopback") { Description = "Listen on 127.0.0.1 only." };
var publicAddress = new Option<string?>("--public-address") { Description = "HOST:PORT players use to reach this server, as the directory lists it (default: this machine's address).", HelpName = "HOST:PORT" };
// RoomServer compares this with the tokens it holds, so a timed-out player whose place is being
// kept still counts.
var maxPlayers = new Option<int>("--max-players") { Description = "Players on this server at most.", HelpName = "N", DefaultValueFactory = _ => 64 };
var maxRooms = new Option<int>("--max-rooms") { Description = "Rooms on this server at most.", HelpName = "N", DefaultValueFactory = _ => 16 };
// Applies when a request carries a cap of 0. The result goes through the same 2 to --max-room-cap
// check as an asked-for cap, so keep it inside that range.
var roomCap = new Option<int>("--room-cap") { Description = "Player cap of a room made without one.", HelpName = "N", DefaultValueFactory = _ => 8 };
// A requested cap travels as one byte, so a player cannot ask for more than 255 whatever is set
// here.
var maxRoomCap = new Option<int>("--max-room-cap") { Description = "Largest player cap a room may ask for.", HelpName = "N", DefaultValueFactory = _ => 16 };
// The interval is cut to whole milliseconds: 60 gives 1000 / 60 = 16 ms between flushes.
var stateRate = new Option<int>("--state-rate") { Description = "Times per second the newest car states go out to each room.", HelpName = "HZ", DefaultValueFactory = _ => 60 };
var statesPerSecond = new Option<double>("--max-states") { Description = "States one player may send per second.", HelpName = "N", DefaultValueFactory = _ => 40 };
var controlPerSecond = new Option<double>("--max-requests") { Description = "Other messages one player may send per second.", HelpName = "N", DefaultValueFactory = _ => 20 };
var bytesPerSecond = new Option<double>("--max-bytes") { Description = "Bytes one player may send per second.", HelpName = "N", DefaultValueFactory = _ => 16_384 };
var strikes = new Option<int>("--strikes") { Description = "Bad messages tolerated before a player is cut off (one forgiven every 2 s).", HelpName = "N", DefaultValueFactory = _ => 10 };
var grace = new Option<double>("--reconnect-window") { Description = "Seconds a dropped player's car and place are kept for a reconnect.", HelpName = "S", DefaultValueFactory = _ => 30 };
var timeout = new Option<double>("--timeout") { Description = "Seconds of silence after which a connection counts as dropped.", HelpName = "S", DefaultValueFactory = _ => 5 };
var directory = new Option<string?>("--directory") { Description = $"Redis HOST:PORT of the shared room directory (password from ${RedisRoomDirectory.PasswordVariable}); without it the server lists only its own rooms.", HelpName = "HOST:PORT" };
// RedisRoomDirectory renews at a third of the expiry it is given, so 6 s means a renewal about
// every 2 s and leaves slack for a missed one.
var expiry = new Option<double>("--directory-expiry") { Description = "Seconds this server's rooms stay listed without a refresh.", HelpName = "S", DefaultValueFactory = _ => 6 };
var root = new RootCommand("CityDrive room server: rooms for online play, over UDP.")
{
    port, name, loopback, publicAddress, maxPlayers, maxRooms, roomCap, maxRoomCap, stateRate, statesPerSecond, controlPerSecond,
    bytesPerSecond, strikes, grace, timeout, directory, expiry,
};

// Parsing does not throw on bad input; the errors are collected in the result and handled below,
// after a request for help.
var result = root.Parse(args);
if (result.Action is HelpAction)
    return result.Invoke();
if (result.Errors.Count > 0)
{
    foreach (var e in result.Errors)
        Console.Error.WriteLine(e.Message);
    return 2;
}
var options = new ServerOptions
{
    Port = result.GetValue(port),
    Name = NetText.Cap(result.GetValue(name), NetText.MaxServerName),
    LoopbackOnly = result.GetValue(loopback),
    PublicAddress = result.GetValue(publicAddress),
    MaxPlayers = result.GetValue(maxPlayers),
    MaxRooms = result.GetValue(maxRooms),
    DefaultRoomCap = result.GetValue(roomCap),
    MaxRoomCap = result.GetValue(maxRoomCap),
    StateRate = result.GetValue(stateRate),
    StatesPerSecond = result.GetValue(statesPerSecond),
    ControlPerSecond = result.GetValue(controlPerSecond),
    BytesPerSecond = result.GetValue(bytesPerSecond),
    StrikeLimit = result.GetValue(strikes),
    ReconnectGrace = TimeSpan.FromSeconds(result.GetValue(grace)),
    Timeout = TimeSpan.FromSeconds(result.GetValue(timeout)),
    Directory = result.GetValue(directory),
    DirectoryExpiry = TimeSpan.FromSeconds(result.GetValue(expiry)),
};
// These checks look at the options together, after the parser has accepted each value's type.
if (ServerOptionsCheck.Problems(options) is { Count: > 0 } problems)
{
    foreach (var p in problems)
        Console.Error.WriteLine(p);
    return 2;
}

// Synchronized so that lines logged from different threads do not interleave.
var output = TextWriter.Synchronized(Console.Out);
void Log(string line) => output.WriteLine($"{DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture)} {line}");

RoomServerHost host;
try
{
    host = RoomServerHost.Start(options, Log);
}
catch (InvalidOperationException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
// Prints the host's port, not the option, because port 0 leaves the choice to the system.
Log($"listening on udp port {host.Port} as {host.Server.Address}" + (options.Directory is null ? "" : $", directory {options.Directory}"));

using var done = new ManualResetEventSlim();
// Cancel suppresses the default end of the process, so the main thread gets to dispose the host.
// The registrations stay alive during that, so a second signal merely sets the event again; they
// are released before the event they use, since using declarations unwind in reverse.
using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; done.Set(); });
using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; done.Set(); });
done.Wait();
Log("stopping");
host.Dispose();
return 0;
