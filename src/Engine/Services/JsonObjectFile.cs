using System.Text;
using System.Text.Json;

namespace CityDrive.Engine.Services;

/// <summary>
/// A small JSON file holding one object, read the way every file of the game is read: only if it is an ordinary
/// file, only as UTF-8 text, comments and trailing commas allowed, and a name given more than once taking its last
/// value (as JSON readers do), with the repeated names kept for one log line.
/// </summary>
public sealed class JsonObjectFile
{
    private static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private JsonObjectFile(string path) => FilePath = path;

    public string FilePath { get; }

    /// <summary>Nothing is at the path.</summary>
    public bool Missing { get; private init; }

    /// <summary>Something other than an ordinary file is at the path (a folder, a named pipe...): it must not be replaced.</summary>
    public bool NotOrdinary { get; private init; }

    /// <summary>Why the file could not be read ("is a named pipe, not an ordinary file", "is not UTF-8 text"...), or null.</summary>
    public string? Problem { get; private init; }

    /// <summary>The object's members in the order their names first appear, each with its last value.</summary>
    public IReadOnlyList<KeyValuePair<string, JsonElement>> Members { get; private init; } = [];

    /// <summary>Names given more than once, with how often.</summary>
    public IReadOnlyList<(string Name, int Count)> Repeated { get; private init; } = [];

    /// <summary>Reads the file; never throws for anything found on disk.</summary>
    public static JsonObjectFile Read(string path)
    {
        if (OrdinaryFile.NotOrdinary(path) is string what)
            return new JsonObjectFile(path) { NotOrdinary = true, Problem = $"is {what}, not an ordinary file" };
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return new JsonObjectFile(path) { Missing = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new JsonObjectFile(path) { Problem = $"could not be read ({e.Message})" };
        }

        ReadOnlyMemory<byte> text = bytes.AsMemory();
        if (text.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            text = text[3..];
        try
        {
            StrictUtf8.GetCharCount(text.Span);
        }
        catch (DecoderFallbackException)
        {
            return new JsonObjectFile(path) { Problem = "is not UTF-8 text" };
        }

        try
        {
            using var doc = JsonDocument.Parse(text, Options);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return new JsonObjectFile(path) { Problem = $"holds a JSON {doc.RootElement.ValueKind.ToString().ToLowerInvariant()}, not an object" };
            var order = new List<string>();
            var last = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            var counts = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (counts.TryGetValue(member.Name, out int seen))
                {
                    counts[member.Name] = seen + 1;
                }
                else
                {
                    counts[member.Name] = 1;
                    order.Add(member.Name);
                }
                last[member.Name] = member.Value.Clone();
            }
            return new JsonObjectFile(path)
            {
                Members = [.. order.Select(name => new KeyValuePair<string, JsonElement>(name, last[name]))],
                Repeated = [.. order.Where(name => counts[name] > 1).Select(name => (name, counts[name]))],
            };
        }
        catch (JsonException e)
        {
            return new JsonObjectFile(path) { Problem = $"is not JSON ({e.Message})" };
        }
    }

    /// <summary>The members as a name → value look-up.</summary>
    public Dictionary<string, JsonElement> ToDictionary() => new(Members, StringComparer.Ordinal);

    /// <summary>
    /// One line naming the repeated names, with <paramref name="prefix"/> ("Settings:"), or null when no name
    /// repeats: <c>Settings: "a" is given 2 times in {path}; the last one is used.</c>
    /// </summary>
    public string? RepeatedLine(string prefix)
    {
        if (Repeated.Count == 0)
            return null;
        string names = string.Join(", ", Repeated.Select(r => $"\"{r.Name}\" is given {r.Count} times"));
        return $"{prefix} {names} in {FilePath}; the last {(Repeated.Count == 1 ? "one is" : "of each is")} used.";
    }
}
