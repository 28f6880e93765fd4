/*
 * Runs a table of named cases, each pairing a step that plants a bad file in a temporary folder
 * with a step that opens the folder through the game's own readers and checks values, log lines
 * and what is left on disk. The theory gets only the case names, looks the case up, arranges the
 * folder, then runs the check on a separate thread under a time limit. Files that are pipes or
 * folders share the helper methods at the end, one for each kind of file. One in-memory log per
 * run collects what the readers report, so the checks on error counts cover everything the case
 * did up to that point.
 */
using System.Diagnostics;
using CityDrive.Desktop.Hosting;
using CityDrive.Desktop.Tests.Support;
using CityDrive.Engine.Services;
using CityDrive.Engine.Storage;
using CityDrive.Game.GameFlow;
using CityDrive.Game.Settings;
using CityDrive.Platform.Analytics;
using CityDrive.Platform.Consent;

namespace CityDrive.Desktop.Tests.Hosting;

/// <summary>
/// Every file the game reads or appends to, given what a hostile tester puts in its place: a name given twice, values
/// of the wrong type, a named pipe, a folder, 50 MB, bytes that are not UTF-8. Each time the game goes on (or, for the
/// save, refuses with a message) without hanging or throwing, takes the last of repeated names, and says what it did
/// in the log.
/// </summary>
public class HostileFileTests
{
    /// <summary>
    /// 52,428,800. It serves both as a character count for ASCII filler and as a byte count for
    /// file lengths, which agree because each such character takes one byte in UTF-8.
    /// </summary>
    private const int FiftyMegabytes = 50 * 1024 * 1024;

    /// <summary>What a case puts in the folder, and what it then reads there and checks; the log it read with comes along.</summary>
    private sealed record Case(Action<TempFolder> Arrange, Action<TempFolder, MemoryLog> ReadAndCheck);

    /// <summary>
    /// The keys double as test names, so renaming one renames its test. The delegates are shared
    /// static state and must keep nothing between runs; whatever a case needs goes through the
    /// folder and log it is handed.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["settings.json: repeated names"] = new(
            dir => File.WriteAllText(dir.File("settings.json"), """{ "audio.master": "0.2", "ads.fillRate": "0.5", "audio.master": "0.4", "ads.fillRate": "0.3" }"""),
            (dir, log) =>
            {
                // For both names the later value has to win: 0.4 over 0.2 for the volume, and 0.3
                // over 0.5 for the fill rate.
                var (values, settings) = LoadSettings(dir, log);
                Assert.Equal("0.3", values["ads.fillRate"]);
                Assert.Equal(0.4f, settings.MasterVolume);
                Assert.Contains(log.Errors, l => l.Contains("\"audio.master\" is given 2 times", StringComparison.Ordinal) && l.Contains("\"ads.fillRate\" is given 2 times", StringComparison.Ordinal));
                // The settings screen's first save keeps each name once, with the newest value.
                settings.MasterVolume = 0.7f;
                // Saving rewrites a file that still holds both duplicates. The fill rate, which
                // this case does not change, must come out as 0.3, the value that was in force,
                // and not as the earlier 0.5.
                Assert.True(SettingsApplier.Save(dir.Path, settings.ToValues(), log));
                string written = File.ReadAllText(dir.File("settings.json"));
                // The pattern includes the quotation marks, so it counts the name as written in
                // the JSON; a second match would mean a duplicate survived the save.
                Assert.Single(System.Text.RegularExpressions.Regex.Matches(written, "\"audio.master\""));
                Assert.Contains("\"audio.master\": \"0.7\"", written, StringComparison.Ordinal);
                Assert.Contains("\"ads.fillRate\": \"0.3\"", written, StringComparison.Ordinal);
            }),
        ["settings.json: wrong types"] = new(
            dir => File.WriteAllText(dir.File("settings.json"), """{ "audio.master": [0.5], "window.fullscreen": { "on": true }, "video.vsync": 7, "ads.fillRate": "lots" }"""),
            (dir, log) =>
            {
                var (values, settings) = LoadSettings(dir, log);
                // A wrong type is not unwrapped or coerced: [0.5] does not become a volume of 0.5,
                // and { "on": true } does not turn fullscreen on. Each setting falls back by
                // itself, without spoiling the others.
                Assert.Equal((1f, false, false, "1"), (settings.MasterVolume, settings.Fullscreen, settings.VSync, values["ads.fillRate"]));
                // Two, not three: the array and the object are refused as non-text, while the bare
                // number 7 is taken as the text "7" and fails later, on the true-or-false check
                // below.
                Assert.Equal(2, log.Errors.Count(l => l.Contains("is not a text value", StringComparison.Ordinal)));
                Assert.Contains(log.Errors, l => l.Contains("\"video.vsync\" is \"7\", which is not true or false", StringComparison.Ordinal));
                Assert.Contains(log.Errors, l => l.Contains("\"ads.fillRate\"", StringComparison.Ordinal) && l.Contains("is not a number", StringComparison.Ordinal));
            }),
        ["settings.json: clashing key bindings"] = new(
            dir => File.WriteAllText(dir.File("settings.json"), """{ "input.enterExit": "W | DpadUp", "input.camera": "Q | North", "input.lookLeft": "Q | -" }"""),
            (dir, log) =>
            {
                var (_, settings) = LoadSettings(dir, log);
                // Getting out on W would fire while accelerating: both take their defaults. Q may turn the camera in
                // the car and the view on foot, since those never run at once.
                Assert.Equal("F | DpadUp", settings.Bindings.Format(InputAction.EnterExit));
                // Only the file's enterExit line mentions W, yet throttle is named in the clash
                // too, because its binding already uses that key. Walking forward also keeps W.
                Assert.Equal("W Up | South", settings.Bindings.Format(InputAction.Throttle));
                Assert.Equal("W Up | -", settings.Bindings.Format(InputAction.WalkForward));
                Assert.Equal("Q | -", settings.Bindings.Format(InputAction.LookLeft));
                Assert.Contains(log.Errors, l => l.Contains("\"input.throttle\" and \"input.enterExit\"", StringComparison.Ordinal) && l.Contains("both use W", StringComparison.Ordinal));
                // Camera and look-left share Q here, so a clash check that ignored when actions
                // are active would report look-left and fail this line.
                Assert.DoesNotContain(log.Errors, l => l.Contains("\"input.lookLeft\"", StringComparison.Ordinal));
            }),
        ["settings.json: developer settings"] = new(
            dir => File.WriteAllText(dir.File("settings.json"), """{ "ui.minimap": "0", "dev.repairShopKey": "1", "ads.videoSeconds": "3", "no.such": "1" }"""),
            (dir, log) =>
            {
                LoadSettings(dir, log);
                // Three of the four names are recognised, so exactly one "no effect" line may
                // appear. The search covers all log lines and not just errors, which leaves the
                // severity of that message open.
                var noEffect = log.Lines.Where(l => l.Text.Contains("no effect", StringComparison.Ordinal)).Select(l => l.Text).ToList();
                Assert.Contains("\"no.such\"", Assert.Single(noEffect), StringComparison.Ordinal);
            }),
        ["settings.json: a named pipe"] = new(
            dir => MakeFifo(dir.File("settings.json")),
            (dir, log) => SettingsNotThere(dir, log, "is a named pipe, not an ordinary file")),
        ["settings.json: a folder"] = new(
            dir => Directory.CreateDirectory(dir.File("settings.json")),
            (dir, log) => SettingsNotThere(dir, log, "is a folder, not an ordinary file")),
        ["settings.json: 50 MB"] = new(
            dir => File.WriteAllText(dir.File("settings.json"), $$"""{ "web.storePage": "https://shop.example.org/", "notes": "{{new string('x', FiftyMegabytes)}}" }"""),
            (dir, log) =>
            {
                // The real setting stands before the filler, and must still be read although the
                // file as a whole is over 50 MB.
                var (values, settings) = LoadSettings(dir, log);
                Assert.Equal("https://shop.example.org/", values["web.storePage"]);
                Assert.True(SettingsApplier.Save(dir.Path, settings.ToValues(), log));
                // The "notes" text alone is FiftyMegabytes long, so the rewritten file can exceed
                // that size only if this name, which is no setting of the game, was carried over
                // whole.
                Assert.True(new FileInfo(dir.File("settings.json")).Length > FiftyMegabytes, "the file's own names were not kept");
            }),
        ["settings.json: not UTF-8"] = new(
            dir => File.WriteAllBytes(dir.File("settings.json"), [.. "{ \"audio.master\": \"0.5\", \"x\": \""u8, 0xFF, 0xC3, .. "\" }"u8]),
            (dir, log) =>
            {
                var (_, settings) = LoadSettings(dir, log);
                // The volume of 0.5 comes before the bad bytes and is itself well formed, but it
                // must not be used: a file that is not UTF-8 is turned down as a whole, leaving
                // the volume at 1.
                Assert.Equal(1f, settings.MasterVolume);
                Assert.Contains(log.Errors, l => l.Contains("is not UTF-8 text", StringComparison.Ordinal));
            }),
        ["consent.json: repeated names"] = new(
            dir => File.WriteAllText(dir.File("consent.json"), """{ "answered": false, "personalisedAds": true, "answered": true }"""),
            (dir, log) =>
            {
                // Read gives null for no answer, otherwise the choice on personalised adverts.
                // True here shows that the last "answered" won and that the choice between the two
                // was kept.
                Assert.True(OpenConsent(dir, log).Read());
                Assert.Contains("\"answered\" is given 2 times", Assert.Single(log.Errors), StringComparison.Ordinal);
            }),
        ["consent.json: wrong types"] = new(
            dir => File.WriteAllText(dir.File("consent.json"), """{ "answered": "yes", "personalisedAds": 1 }"""),
            (dir, log) =>
            {
                // "yes" does not count as true, so the player is treated as not having answered.
                // One error is expected although both values have the wrong type.
                Assert.Null(OpenConsent(dir, log).Read());
                Assert.Contains("\"answered\"", Assert.Single(log.Errors), StringComparison.Ordinal);
            }),
        ["consent.json: a named pipe"] = new(
            dir => MakeFifo(dir.File("consent.json")),
            (dir, log) => ConsentNotThere(dir, log, "is a named pipe, not an ordinary file")),
        ["consent.json: a folder"] = new(
            dir => Directory.CreateDirectory(dir.File("consent.json")),
            (dir, log) => ConsentNotThere(dir, log, "is a folder, not an ordinary file")),
        ["consent.json: 50 MB"] = new(
            dir => File.WriteAllText(dir.File("consent.json"), $$"""{ "answered": true, "personalisedAds": false, "pad": "{{new string(' ', FiftyMegabytes)}}" }"""),
            (dir, log) =>
            {
                // False and null must stay apart: this player did answer, and refused personalised
                // adverts.
                Assert.False(OpenConsent(dir, log).Read());
                Assert.Empty(log.Errors);
            }),
        ["consent.json: not UTF-8"] = new(
            dir => File.WriteAllBytes(dir.File("consent.json"), [.. "{ \"answered\": true, \"personalisedAds\": \""u8, 0xC0, 0xAF, .. "\" }"u8]),
            (dir, log) =>
            {
                // The valid "answered": true ahead of the bad bytes must not count as consent; the
                // result is the same as having no answer.
                Assert.Null(OpenConsent(dir, log).Read());
                Assert.Contains("is not UTF-8 text", Assert.Single(log.Errors), StringComparison.Ordinal);
            }),
        ["player.db: wrong types"] = new(
            dir => Sql(dir.File("player.db"), "INSERT INTO kv VALUES ('Money', 3, NULL, NULL, '1000'), ('TNFuel', 3, NULL, NULL, 'full'), ('Plaka', 1, 34, NULL, NULL);"),
            (dir, log) =>
            {
                using var store = SqlitePlayerStore.Open(dir.File("player.db"), log);
                // Conversion goes one way: text that is a number is read as that number (Money,
                // 1000), text that is not gives 0, and a whole number stored where text is wanted
                // gives an empty string.
                Assert.Equal((1000, 0f, ""), (store.GetInt(PlayerKeys.Money), store.GetFloat(PlayerKeys.TNFuel), store.GetString(PlayerKeys.Plaka)));
                // Reading two of the keys again sets up the next check: five reads of three bad
                // values may log three errors, one for each key and not one for each read.
                Assert.Equal((1000, 0f), (store.GetInt(PlayerKeys.Money), store.GetFloat(PlayerKeys.TNFuel)));
                Assert.Equal(3, log.Errors.Count);
                Assert.Contains(log.Errors, l => l.Contains("\"Money\" holds the text \"1000\"", StringComparison.Ordinal) && l.Contains("read as 1000", StringComparison.Ordinal));
                Assert.Contains(log.Errors, l => l.Contains("\"TNFuel\" holds the text \"full\"", StringComparison.Ordinal));
                Assert.Contains(log.Errors, l => l.Contains("\"Plaka\" holds the whole number 34", StringComparison.Ordinal));
            }),
        ["player.db: a named pipe"] = new(
            dir => MakeFifo(dir.File("player.db")),
            (dir, log) => StoreRefused(dir, log, "player.db is a named pipe, not an ordinary file")),
        ["player.db: a folder"] = new(
            dir => Directory.CreateDirectory(dir.File("player.db")),
            (dir, log) => StoreRefused(dir, log, "player.db is a folder, not an ordinary file")),
        ["player.db-wal: a named pipe"] = new(
            dir => MakeFifo(dir.File("player.db-wal")),
            (dir, log) => StoreRefused(dir, log, "player.db-wal is a named pipe, not an ordinary file")),
        ["player.db: 50 MB with a 10 MB plate and name"] = new(
            dir =>
            {
                // Disposed when this step ends, which must happen before the check opens the same
                // file, since a store already open on the save data makes a second open fail. The
                // texts add up to 53,000,000 bytes, just above the 52,428,800 checked below;
                // shrinking the filler would break that check.
                using var store = SqlitePlayerStore.Open(dir.File("player.db"), NullLog.Instance);
                store.SetString(PlayerKeys.Plaka, new string('P', 10_000_000));
                store.SetString("PlayerName", new string('N', 10_000_000));
                store.SetString("Filler", new string('f', 33_000_000));
                store.SetInt(PlayerKeys.Money, 777);
            },
            (dir, log) =>
            {
                using var store = SqlitePlayerStore.Open(dir.File("player.db"), log);
                Assert.True(new FileInfo(dir.File("player.db")).Length > FiftyMegabytes);
                Assert.Equal(new string('P', 10_000_000), store.GetString(PlayerKeys.Plaka));
                Assert.Equal(10_000_000, store.GetString("PlayerName").Length);
                Assert.Equal(777, store.GetInt(PlayerKeys.Money));
                Assert.Empty(log.Errors);
            }),
        ["player.db: not UTF-8"] = new(
            dir => Sql(dir.File("player.db"), "INSERT INTO kv VALUES ('Plaka', 3, NULL, NULL, CAST(X'41FF42C3' AS TEXT)), ('Money', 1, 5, NULL, NULL);"),
            (dir, log) =>
            {
                using var store = SqlitePlayerStore.Open(dir.File("player.db"), log);
                // Only the first character is pinned: 0x41 is "A", and how the invalid bytes after
                // it are shown is left open. The next check makes sure that the bad text does not
                // cost the player the neighbouring row.
                Assert.StartsWith("A", store.GetString(PlayerKeys.Plaka), StringComparison.Ordinal);
                Assert.Equal(5, store.GetInt(PlayerKeys.Money));
            }),
        ["player.db.last-good: a named pipe"] = new(
            dir => { File.WriteAllText(dir.File("player.db"), "damaged"); MakeFifo(dir.File("player.db.last-good")); },
            (dir, log) => StartedFresh(dir, log, "is a named pipe, not an ordinary file")),
        ["player.db.last-good: a folder"] = new(
            dir => { File.WriteAllText(dir.File("player.db"), "damaged"); Directory.CreateDirectory(dir.File("player.db.last-good")); },
            (dir, log) => StartedFresh(dir, log, "is a folder, not an ordinary file")),
        ["analytics.jsonl: a named pipe"] = new(
            dir => MakeFifo(dir.File("analytics.jsonl")),
            (dir, log) => AnalyticsNotThere(dir, log, "is a named pipe, not an ordinary file")),
        ["analytics.jsonl: a folder"] = new(
            dir => Directory.CreateDirectory(dir.File("analytics.jsonl")),
            (dir, log) => AnalyticsNotThere(dir, log, "is a folder, not an ordinary file")),
        ["analytics.jsonl: 50 MB"] = new(
            dir => File.WriteAllText(dir.File("analytics.jsonl"), new string('\n', FiftyMegabytes)),
            (dir, log) =>
            {
                var sink = new JsonLinesFileSink(dir.File("analytics.jsonl"), log);
                Assert.Equal(DependencyStatus.Available, sink.Check());
                sink.Write("{\"event\":\"x\"}");
                // The event is 13 characters and its line end one more, hence 14. An exact length
                // shows that the line was appended and that nothing already in the file was cut or
                // moved away.
                Assert.Equal(FiftyMegabytes + 14, new FileInfo(dir.File("analytics.jsonl")).Length);
                Assert.Empty(log.Errors);
            }),
        ["citydrive.log: a named pipe"] = new(
            dir => MakeFifo(dir.File(FileLog.FileName)),
            (dir, _) => LogNotThere(dir, "is a named pipe, not an ordinary file")),
        ["citydrive.log: a folder"] = new(
            dir => Directory.CreateDirectory(dir.File(FileLog.FileName)),
            (dir, _) => LogNotThere(dir, "logging to stderr only")),
        ["citydrive.log: 50 MB"] = new(
            dir => File.WriteAllText(dir.File(FileLog.FileName), new string('.', FiftyMegabytes)),
            (dir, _) =>
            {
                // The log is disposed before its file is read back below. Unlike the analytics
                // file, an oversized log is renamed to ".old" and the new line goes to a new file.
                using (var log = new FileLog(dir.Path, TextWriter.Null))
                    log.Info("a line");
                Assert.True(File.Exists(dir.File(FileLog.FileName + ".old")), "the big log was not put aside");
                Assert.Contains("a line", File.ReadAllText(dir.File(FileLog.FileName)), StringComparison.Ordinal);
            }),
    };

    /// <summary>
    /// Only strings go to xunit, which can serialise them and list every case as a test of its own;
    /// it could not do that with the delegates.
    /// </summary>
    public static TheoryData<string> CaseNames() => [.. Cases.Keys];

    [Theory]
    [MemberData(nameof(CaseNames))]
    public async Task EveryFileTheGameReadsTakesWhatATesterPutsThere(string name)
    {
        // On other systems the test returns early and is reported as passed, not skipped.
        if (!OperatingSystem.IsLinux())
            return; // named pipes and the rest are Linux file-system situations
        using var dir = new TempFolder();
        Cases[name].Arrange(dir);
        var log = new MemoryLog();
        // A named pipe would hang a careless reader for ever: the case runs apart, and may take a minute at most.
        var run = Task.Factory.StartNew(() => Cases[name].ReadAndCheck(dir, log), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        // WhenAny hands back whichever task finished first, so getting the delay means the case is
        // stuck. The stuck thread is not cancelled, only left behind while the test fails with the
        // case's name.
        Assert.True(await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(60))) == run, $"{name}: still reading after a minute");
        // WhenAny does not rethrow, so a failed assertion inside the case surfaces only through
        // this await. Without it, failing cases would pass.
        await run;
        // "   at " is how .NET begins a stack trace line: problems must be logged as messages, not
        // as dumped exceptions. The citydrive.log cases ignore this log, so the check says nothing
        // about them.
        Assert.All(log.Lines, l => Assert.DoesNotContain("   at ", l.Text, StringComparison.Ordinal));
    }

    /// <summary>
    /// Loads in two steps that report to the same log: first the file's names over the defaults, as
    /// text, then those texts into typed settings. Both results are returned because some names,
    /// such as ads.fillRate, are checked as text.
    /// </summary>
    private static (Dictionary<string, string> Values, GameSettings Settings) LoadSettings(TempFolder dir, MemoryLog log)
    {
        var values = SettingsFile.Load(dir.Path, SettingKeys.Defaults, log, GameHost.KnownSettings, SettingKeys.Check);
        var settings = new GameSettings();
        settings.Read(values, log);
        return (values, settings);
    }

    /// <summary>
    /// The game has to start on the defaults, and a later save has to report false instead of
    /// replacing the pipe or folder.
    /// </summary>
    private static void SettingsNotThere(TempFolder dir, MemoryLog log, string what)
    {
        var (values, settings) = LoadSettings(dir, log);
        Assert.Equal(SettingKeys.Defaults["ads.fillRate"], values["ads.fillRate"]);
        Assert.Contains(log.Errors, l => l.Contains($"settings.json {what}", StringComparison.Ordinal));
        settings.MasterVolume = 0.3f;
        Assert.False(SettingsApplier.Save(dir.Path, settings.ToValues(), log));
        Assert.NotNull(OrdinaryFile.NotOrdinary(dir.File("settings.json"))); // left as it was
    }

    /// <summary>
    /// The player store passed in is new and empty, so any answer Read gives comes from
    /// consent.json or from a later Write.
    /// </summary>
    private static ConsentFile OpenConsent(TempFolder dir, MemoryLog log) => ConsentFile.Open(dir.Path, new MemoryPlayerStore(), log);

    /// <summary>
    /// The single error is counted before Write, so it covers opening and reading only. The answer
    /// given afterwards must hold in memory although the file cannot take it.
    /// </summary>
    private static void ConsentNotThere(TempFolder dir, MemoryLog log, string what)
    {
        var consent = OpenConsent(dir, log);
        Assert.Null(consent.Read());
        Assert.Contains(what, Assert.Single(log.Errors), StringComparison.Ordinal);
        consent.Write(true);
        Assert.True(consent.Read()); // for this run
        Assert.NotNull(OrdinaryFile.NotOrdinary(dir.File("consent.json")));
    }

    /// <summary>
    /// Here the refusal is an exception whose message must name the offending file, including when
    /// that is the "-wal" file beside a save that does not exist yet. The Dispose only matters if
    /// Open wrongly succeeds.
    /// </summary>
    private static void StoreRefused(TempFolder dir, MemoryLog log, string what)
    {
        var e = Assert.Throws<IOException>(() => SqlitePlayerStore.Open(dir.File("player.db"), log).Dispose());
        Assert.Contains(what, e.Message, StringComparison.Ordinal);
    }

    private static void StartedFresh(TempFolder dir, MemoryLog log, string what)
    {
        using var store = SqlitePlayerStore.Open(dir.File("player.db"), log);
        // This passes as well when Recovery is null, so the next line is needed: together they say
        // that a recovery took place but had no backup to restore from.
        Assert.Null(store.Recovery?.RestoredFrom);
        Assert.NotNull(store.Recovery);
        string line = Assert.Single(log.Errors);
        Assert.Contains(what, line, StringComparison.Ordinal);
        Assert.Contains("fresh save data", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// A check and two writes may log one error between them, so a sink that cannot write does not
    /// fill the log with a line for every event. The writes must also return without throwing.
    /// </summary>
    private static void AnalyticsNotThere(TempFolder dir, MemoryLog log, string what)
    {
        var sink = new JsonLinesFileSink(dir.File("analytics.jsonl"), log);
        Assert.NotEqual(DependencyStatus.Available, sink.Check());
        sink.Write("{\"event\":\"a\"}");
        sink.Write("{\"event\":\"b\"}");
        Assert.Contains(what, Assert.Single(log.Errors), StringComparison.Ordinal);
    }

    /// <summary>
    /// The console writer has to receive both the reason the file is unusable and the logged line
    /// itself, so nothing is lost when there is no log file.
    /// </summary>
    private static void LogNotThere(TempFolder dir, string said)
    {
        var console = new StringWriter();
        using (var log = new FileLog(dir.Path, console))
            log.Info("a line");
        Assert.Contains(said, console.ToString(), StringComparison.Ordinal);
        Assert.Contains("a line", console.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Writes rows directly, because the store's typed setters could not produce a value that
    /// disagrees with its type. The schema runs first since the database file is new.
    /// </summary>
    private static void Sql(string path, string insert)
    {
        // With pooling on, the disposed connection would stay open in the pool and keep hold of
        // the file that the case is about to open.
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = StoreFile.Schema + insert;
        command.ExecuteNonQuery();
    }

    private static void MakeFifo(string path)
    {
        using var p = Process.Start("mkfifo", [path]);
        p.WaitForExit();
        // A failed mkfifo stops the test here; otherwise the case would run against a missing file
        // and fail for a misleading reason.
        Assert.Equal(0, p.ExitCode);
    }
}
