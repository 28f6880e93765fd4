/*
 * Runs one table of named cases, and a few separate tests, against the player stores. A case
 * arranges values through IPlayerStore, reads them back and compares the result with an expected
 * value. CheckNowAndAfterReopen carries out the work: it picks the store by name, applies the
 * arrangement once, then runs the check, and for SQLite runs that check again on a second store
 * opened from the same file. Log lines are part of the behaviour under test, so a case that gives
 * no log check must leave the log empty.
 */
using CityDrive.Engine.Services;
using CityDrive.Engine.Storage;

namespace CityDrive.Engine.Tests.Storage;

/// <summary>The behaviour every player store shares, checked on the memory store and on SQLite (there also after reopening).</summary>
public sealed class PlayerStoreTests : IDisposable
{
    private const string Unicode = "İstanbul’da gece 🚗 ğüşöç 日本語";

    /// <summary>
    /// Keyed by the name shown in the test output. Read returns a boxed value or tuple that
    /// Assert.Equal compares by value, so the expected side must have the same type: 0f for
    /// GetFloat, not 0. Read runs twice on SQLite, so it must not change the store. In "many keys"
    /// the values 0 to 499 add up to 499 * 500 / 2 = 124750, which a lost or mixed-up key would
    /// change.
    /// </summary>
    private static readonly Dictionary<string, (Action<IPlayerStore> Arrange, Func<IPlayerStore, object> Read, object Expected)> Cases = new()
    {
        ["absent int"] = (_ => { }, s => s.GetInt("k"), 0),
        ["absent float"] = (_ => { }, s => s.GetFloat("k"), 0f),
        ["absent string"] = (_ => { }, s => s.GetString("k"), ""),
        ["absent key with given defaults"] = (_ => { }, s => (s.GetInt("k", 7), s.GetFloat("k", 1.5f), s.GetString("k", "none"), s.HasKey("k")), (7, 1.5f, "none", false)),
        ["int read as float or string"] = (s => s.SetInt("k", 5), s => (s.GetFloat("k", -1f), s.GetString("k", "d")), (-1f, "d")),
        ["float read as int or string"] = (s => s.SetFloat("k", 2.5f), s => (s.GetInt("k", -1), s.GetString("k", "d")), (-1, "d")),
        ["string read as int or float"] = (s => s.SetString("k", "5"), s => (s.GetInt("k", -1), s.GetFloat("k", -1f)), (5, 5f)),
        ["text that is no whole number read as int or float"] = (
            s => { s.SetString("a", "2.5"); s.SetString("b", "1,000"); s.SetString("c", " 7"); s.SetString("d", "-12"); s.SetString("e", "1e3"); },
            s => (s.GetInt("a", -1), s.GetFloat("a"), s.GetInt("b", -1), s.GetFloat("b", -1f), s.GetInt("c", -1), s.GetInt("d"), s.GetFloat("e")),
            (-1, 2.5f, -1, -1f, -1, -12, 1000f)),
        ["int extremes"] = (s => { s.SetInt("a", int.MinValue); s.SetInt("b", int.MaxValue); }, s => (s.GetInt("a"), s.GetInt("b")), (int.MinValue, int.MaxValue)),
        ["floats exact"] = (
            s => { s.SetFloat("a", 0.1f); s.SetFloat("b", float.MaxValue); s.SetFloat("c", float.Epsilon); s.SetFloat("d", -123.456f); },
            s => (s.GetFloat("a"), s.GetFloat("b"), s.GetFloat("c"), s.GetFloat("d")),
            (0.1f, float.MaxValue, float.Epsilon, -123.456f)),
        ["overwrite"] = (s => { s.SetInt("k", 1); s.SetInt("k", 2); }, s => s.GetInt("k"), 2),
        ["overwrite back to an earlier value"] = (s => { s.SetInt("k", 1); s.SetInt("k", 2); s.SetInt("k", 1); }, s => s.GetInt("k"), 1),
        ["overwrite with another type"] = (s => { s.SetInt("k", 1); s.SetString("k", "x"); }, s => (s.GetInt("k", -1), s.GetString("k")), (-1, "x")),
        ["delete"] = (s => { s.SetInt("k", 1); s.DeleteKey("k"); }, s => (s.HasKey("k"), s.GetInt("k", -1)), (false, -1)),
        ["delete an absent key"] = (s => s.DeleteKey("k"), s => s.HasKey("k"), false),
        ["same value again after delete"] = (s => { s.SetInt("k", 1); s.DeleteKey("k"); s.SetInt("k", 1); }, s => s.GetInt("k"), 1),
        ["has key for each type"] = (
            s => { s.SetInt("a", 0); s.SetFloat("b", 0f); s.SetString("c", ""); },
            s => (s.HasKey("a"), s.HasKey("b"), s.HasKey("c"), s.HasKey("d")),
            (true, true, true, false)),
        ["empty string is a value, not the default"] = (s => s.SetString("k", ""), s => s.GetString("k", "d"), ""),
        ["unicode value and key"] = (s => { s.SetString("k", Unicode); s.SetInt(Unicode, 3); }, s => (s.GetString("k"), s.GetInt(Unicode)), (Unicode, 3)),
        ["keys are case-sensitive"] = (s => s.SetInt("Money", 1), s => (s.GetInt("money"), s.GetInt("Money")), (0, 1)),
        ["long string"] = (s => s.SetString("k", new string('x', 100_000)), s => s.GetString("k").Length, 100_000),
        ["many keys"] = (
            s => { for (int i = 0; i < 500; i++) s.SetInt($"k{i}", i); },
            s => Enumerable.Range(0, 500).Sum(i => s.GetInt($"k{i}")),
            499 * 500 / 2),
    };

    /// <summary>Cases that read a key as another type than it holds: each such key is named in one log line.</summary>
    private static readonly HashSet<string> ReadAsAnotherType =
    [
        "int read as float or string", "float read as int or string", "string read as int or float",
        "text that is no whole number read as int or float", "overwrite with another type",
    ];

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// folder and player.db does not exist when it starts.
    /// </summary>
    private readonly TempDirectory directory = new();

    /// <summary>
    /// Pairs each store with each case name. Only strings are handed over, because the delegates in
    /// Cases cannot be serialized by the test runner; the test looks them up again by name.
    /// </summary>
    public static TheoryData<string, string> StoreCases()
    {
        var data = new TheoryData<string, string>();
        foreach (string store in (string[])["memory", "sqlite"])
        {
            foreach (string name in Cases.Keys)
            {
                data.Add(store, name);
            }
        }

        return data;
    }

    /// <summary>
    /// Three non-finite values for two stores give six cases. The store names must be those
    /// CheckNowAndAfterReopen understands, where anything but "memory" means SQLite.
    /// </summary>
    public static TheoryData<string, float> RefusedFloats() => new()
    {
        { "memory", float.NaN }, { "memory", float.PositiveInfinity }, { "memory", float.NegativeInfinity },
        { "sqlite", float.NaN }, { "sqlite", float.PositiveInfinity }, { "sqlite", float.NegativeInfinity },
    };

    public void Dispose() => directory.Dispose();

    [Theory]
    [MemberData(nameof(StoreCases))]
    public void Store_reads_what_was_written(string store, string name)
    {
        var (arrange, read, expected) = Cases[name];
        // A case missing from ReadAsAnotherType gets null here, which demands an empty log, so a
        // new case with a mismatched read must be added to that set as well.
        Action<MemoryLog>? checkLog = ReadAsAnotherType.Contains(name) ? OneLinePerKeyReadAsAnotherType : null;
        // The same log check serves both logs: the reopened store starts with a new log and has to
        // name the mismatched keys again.
        CheckNowAndAfterReopen(store, arrange, (s, _) => Assert.Equal(expected, read(s)), checkLog, checkLog);
    }

    [Fact]
    public void A_value_read_as_another_type_is_named_once_however_often_it_is_read()
    {
        var log = new MemoryLog();
        var store = new MemoryPlayerStore(log);
        store.SetString("Money", "1000");
        // Five reads return the parsed 1000 each time, yet only the first may add a log line.
        for (int i = 0; i < 5; i++)
            Assert.Equal(1000, store.GetInt("Money"));
        string line = Assert.Single(log.Errors);
        Assert.Contains("\"Money\" holds the text \"1000\" where the game reads a whole number; it is read as 1000", line, StringComparison.Ordinal);
        // Once the key holds a real whole number the read matches its type, so the count of log
        // lines stays at one.
        store.SetInt("Money", 1250);
        Assert.Equal(1250, store.GetInt("Money"));
        Assert.Single(log.Errors);
    }

    private static void OneLinePerKeyReadAsAnotherType(MemoryLog log)
    {
        // Needed because Assert.All passes on an empty list, which would hide a store that logs
        // nothing.
        Assert.NotEmpty(log.Errors);
        Assert.All(log.Errors, line => Assert.Contains("where the game reads", line, StringComparison.Ordinal));
        // Takes the text between the first two quotation marks, so the key must be the first
        // quoted thing in a line: a line with "Money" holds the text "1000" yields Money. Equal
        // counts with and without duplicates then prove that no key was named twice.
        var keys = log.Errors.Select(line => line.Split('"')[1]).ToList();
        Assert.Equal(keys.Distinct().Count(), keys.Count);
    }

    [Theory]
    [MemberData(nameof(RefusedFloats))]
    public void Store_refuses_non_finite_floats_and_keeps_the_old_value(string store, float bad)
    {
        CheckNowAndAfterReopen(
            store,
            s =>
            {
                // A good value comes first, so the refused write to "speed" has something to
                // preserve, while "fresh" shows that a refused write does not create a key.
                s.SetFloat("speed", 2.5f);
                s.SetFloat("speed", bad);
                s.SetFloat("fresh", bad);
            },
            (s, log) =>
            {
                Assert.Equal(2.5f, s.GetFloat("speed"));
                Assert.False(s.HasKey("fresh"));
            },
            log =>
            {
                // One line per refused write, in call order. No check is given for the reopened
                // log, so that one must be empty.
                Assert.Equal(2, log.Errors.Count);
                Assert.Contains("\"speed\"", log.Errors[0], StringComparison.Ordinal);
                Assert.Contains("\"fresh\"", log.Errors[1], StringComparison.Ordinal);
            });
    }

    /// <summary>Arranges on a new store and checks it; for SQLite checks again on the reopened file.</summary>
    private void CheckNowAndAfterReopen(string store, Action<IPlayerStore> arrange, Action<IPlayerStore, MemoryLog> check, Action<MemoryLog>? checkLog = null,
        Action<MemoryLog>? checkReopenLog = null)
    {
        var log = new MemoryLog();
        if (store == "memory")
        {
            var memory = new MemoryPlayerStore(log);
            arrange(memory);
            check(memory, log);
        }
        else
        {
            string path = directory.File("player.db");
            // The block closes the store before the file is opened again. A second open is refused
            // while the first is alive, and closing also brings pending writes to disk.
            using (SqlitePlayerStore sqlite = SqlitePlayerStore.Open(path, log))
            {
                arrange(sqlite);
                check(sqlite, log);
            }

            // A separate log keeps messages from the first session out of what the reopened store
            // is judged by.
            var reopenLog = new MemoryLog();
            using SqlitePlayerStore reopened = SqlitePlayerStore.Open(path, reopenLog);
            check(reopened, reopenLog);
            if (checkReopenLog is null)
            {
                Assert.Empty(reopenLog.Errors);
            }
            else
            {
                checkReopenLog(reopenLog);
            }
        }

        // Checked last because reads add lines too; for SQLite this also catches errors logged
        // while closing.
        if (checkLog is null)
        {
            Assert.Empty(log.Errors);
        }
        else
        {
            checkLog(log);
        }
    }
}
