using System.Globalization;
using System.Text;

namespace CityDrive.Engine.Services;

/// <summary>
/// The game's log: every line goes to stderr and is appended, with a local timestamp, to
/// <see cref="FileName"/> in the log folder. If that file cannot be opened or written, or is no ordinary file (a
/// named pipe, a folder), lines go to stderr only.
/// Thread-safe: each line is written whole.
/// </summary>
public sealed class FileLog : ILog, IDisposable
{
    public const string FileName = "citydrive.log";

    /// <summary>A log file bigger than this at start-up is renamed to <c>citydrive.log.old</c> and a new one begun.</summary>
    public const long RollOverBytes = 4 * 1024 * 1024;

    private const string ErrorPrefix = "ERROR: ";

    private readonly Lock gate = new();
    private readonly TextWriter console;
    private StreamWriter? file;

    /// <summary>Logs to <see cref="DefaultDirectory"/>.</summary>
    public FileLog()
        : this(DefaultDirectory())
    {
    }

    /// <summary>Logs to <see cref="FileName"/> in <paramref name="directory"/> (created if missing).</summary>
    public FileLog(string directory)
        : this(directory, Console.Error)
    {
    }

    internal FileLog(string directory, TextWriter console)
    {
        this.console = console;
        FilePath = Path.Combine(directory, FileName);
        if (OrdinaryFile.NotOrdinary(FilePath) is string what)
        {
            // A named pipe would hold the start until something reads it; a device or folder is no log.
            console.WriteLine($"{ErrorPrefix}Log: {OrdinaryFile.Describe(FilePath, what)}; logging to stderr only.");
            return;
        }

        try
        {
            Directory.CreateDirectory(directory);
            RollOver(FilePath);
            var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            file = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            console.WriteLine($"{ErrorPrefix}Log: could not open the log file {FilePath} ({e.Message}); logging to stderr only.");
        }
    }

    /// <summary>Where lines are appended.</summary>
    public string FilePath { get; }

    /// <summary><c>$XDG_STATE_HOME/citydrive</c> if XDG_STATE_HOME is an absolute path, else <c>~/.local/state/citydrive</c>.</summary>
    public static string DefaultDirectory() =>
        XdgDirectory.Resolve("XDG_STATE_HOME", Path.Combine(".local", "state"), Environment.GetEnvironmentVariable, XdgDirectory.Home);

    public void Info(string line) => Write(line);

    public void Error(string line) => Write(ErrorPrefix + line);

    public void Dispose()
    {
        lock (gate)
        {
            DropFile();
        }
    }

    private void DropFile()
    {
        try
        {
            file?.Dispose();
        }
        catch (IOException)
        {
            // The file already failed; the line has gone to stderr.
        }

        file = null;
    }

    private void Write(string text)
    {
        lock (gate)
        {
            console.WriteLine(text);
            if (file is null)
            {
                return;
            }

            try
            {
                file.WriteLine($"{DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)} {text}");
            }
            catch (IOException e)
            {
                DropFile();
                console.WriteLine($"{ErrorPrefix}Log: could not write to the log file {FilePath} ({e.Message}); logging to stderr only.");
            }
        }
    }

    private static void RollOver(string path)
    {
        var info = new FileInfo(path);
        if (info.Exists && info.Length > RollOverBytes)
        {
            File.Move(path, path + ".old", overwrite: true);
        }
    }
}
