using System.Text.Json;
using System.Text.Json.Nodes;
using CityDrive.Engine.Services;
using CityDrive.Engine.Storage;

namespace CityDrive.Platform.Consent;

/// <summary>Where the consent layer keeps the player's answer between runs, apart from the game's own save.</summary>
public interface IConsentStorage
{
    /// <summary>The answer given in an earlier run: true personalised adverts allowed, false refused, null never answered.</summary>
    bool? Read();

    /// <summary>Keeps the answer; null forgets it.</summary>
    void Write(bool? personalisedAds);
}

/// <summary>Keeps the answer in memory only: every run asks again. The default where no folder was chosen (tests).</summary>
public sealed class MemoryConsentStorage(bool? personalisedAds = null) : IConsentStorage
{
    private bool? answer = personalisedAds;

    public bool? Read() => answer;

    public void Write(bool? personalisedAds) => answer = personalisedAds;
}

/// <summary>
/// The consent layer's own small file beside the save, <see cref="FileName"/>:
/// <c>{"answered": true, "personalisedAds": false}</c>. It is replaced whole on every change, so a crash leaves
/// the old answer or the new one. A file that cannot be read is reported and counts as no answer (the player is
/// asked again).
/// </summary>
public sealed class ConsentFile : IConsentStorage
{
    public const string FileName = "consent.json";

    /// <summary>Integer key under which earlier builds kept the consent status in the player's save (3 once answered).</summary>
    public const string OldStatusKey = "consent.status";

    /// <summary>Integer key under which earlier builds kept the answer in the player's save (1 personalised, 0 refused).</summary>
    public const string OldPersonalisedAdsKey = "consent.personalisedAds";

    private readonly ILog log;
    private bool? answer;
    private bool keep = true;

    private ConsentFile(string path, ILog log, bool? answer)
    {
        FilePath = path;
        this.log = log;
        this.answer = answer;
    }

    public string FilePath { get; }

    /// <summary>
    /// Opens the file in <paramref name="folder"/>. When there is none yet, an answer that an earlier build kept in the
    /// player's save is carried over into a new file, once; the save itself is only read, never changed.
    /// </summary>
    public static ConsentFile Open(string folder, IPlayerStore store, ILog log)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(log);
        string path = Path.Combine(folder, FileName);
        var read = JsonObjectFile.Read(path);
        if (read.NotOrdinary)
        {
            // A named pipe would hold the game at the first read or write; a folder cannot be replaced.
            log.Error($"Consent: {path} {read.Problem}; the player is asked again and the answer lasts for this run only.");
            return new ConsentFile(path, log, null) { keep = false };
        }
        if (!read.Missing)
            return new ConsentFile(path, log, ReadFile(read, log));

        bool? carried = store.HasKey(OldStatusKey) && store.GetInt(OldStatusKey) == (int)ConsentStatus.Obtained
            ? store.GetInt(OldPersonalisedAdsKey) == 1
            : null;
        var file = new ConsentFile(path, log, carried);
        // Written even with no answer: the file's presence means the save has been looked at.
        if (file.Save() && carried is bool personalised)
        {
            log.Info($"Consent: the answer kept in the save by an earlier version (personalised adverts {(personalised ? "allowed" : "refused")}) " +
                $"now lives in {path}; the save's \"{OldStatusKey}\" and \"{OldPersonalisedAdsKey}\" are no longer read.");
        }
        return file;
    }

    public bool? Read() => answer;

    public void Write(bool? personalisedAds)
    {
        answer = personalisedAds;
        Save();
    }

    private bool Save()
    {
        if (!keep)
            return false;
        var json = new JsonObject { ["answered"] = answer is not null };
        if (answer is bool personalised)
            json["personalisedAds"] = personalised;
        string temporary = FilePath + ".new";
        try
        {
            File.WriteAllText(temporary, json.ToJsonString() + "\n");
            File.Move(temporary, FilePath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Consent: could not save the consent answer to {FilePath} ({e.Message}); it holds for this run only.");
            return false;
        }
    }

    private static bool? ReadFile(JsonObjectFile read, ILog log)
    {
        string path = read.FilePath;
        if (read.Problem is string problem)
        {
            log.Error($"Consent: {path} {problem}; the player will be asked again.");
            return null;
        }
        if (read.RepeatedLine("Consent:") is string repeated)
            log.Error(repeated);
        var members = read.ToDictionary();
        bool? Flag(string name) => members.TryGetValue(name, out var value)
            ? value.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => null }
            : null;
        if (members.TryGetValue("answered", out var answered) && Flag("answered") is null)
        {
            log.Error($"Consent: \"answered\" in {path} is {answered.GetRawText()}, not true or false; the player will be asked again.");
            return null;
        }
        if (Flag("answered") != true)
            return null;
        if (Flag("personalisedAds") is bool personalised)
            return personalised;
        log.Error($"Consent: \"personalisedAds\" in {path} is missing or not true or false; the player will be asked again.");
        return null;
    }
}
