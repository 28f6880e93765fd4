using System.Diagnostics;

namespace CityDrive.Desktop.Tests.Support;

/// <summary>Runs the real citydrive executable (the built citydrive.dll through dotnet) and collects what it said.</summary>
internal static class GameProcess
{
    public sealed record Result(int ExitCode, string Output, string Error)
    {
        public override string ToString() => $"exit code {ExitCode}\n--- stdout ---\n{Output}\n--- stderr ---\n{Error}";
    }

    /// <summary>citydrive.dll beside the test assembly (the project reference copies it there).</summary>
    public static string Executable
    {
        get
        {
            var path = Path.Combine(AppContext.BaseDirectory, "citydrive.dll");
            return File.Exists(path) ? path : throw new FileNotFoundException($"citydrive.dll is not beside the tests in {AppContext.BaseDirectory}; build tests/Desktop.Tests.");
        }
    }

    /// <summary>Starts it with the arguments and returns at once; the caller ends it (and reads its output).</summary>
    public static Process Start(string display, params string[] args)
    {
        var psi = StartInfo(display, args, null, null);
        return Process.Start(psi)!;
    }

    /// <summary>Runs it with the arguments; <paramref name="display"/> null removes DISPLAY from its environment.</summary>
    public static Result Run(string? display, params string[] args) => Run(display, args, null, null);

    /// <summary>
    /// Runs it with the arguments, with environment variables changed (a null value removes one) and, if given, under
    /// a wrapper command (such as setpriv) that ends by running the rest of its command line.
    /// </summary>
    public static Result Run(string? display, string[] args, IReadOnlyDictionary<string, string?>? environment, string[]? wrapper)
    {
        using var process = Process.Start(StartInfo(display, args, environment, wrapper))!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"citydrive {string.Join(' ', args)} did not end within 90 s.");
        }
        return new Result(process.ExitCode, output.Result, error.Result);
    }

    private static ProcessStartInfo StartInfo(string? display, string[] args, IReadOnlyDictionary<string, string?>? environment, string[]? wrapper)
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(host))
            host = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var command = new List<string>(wrapper ?? []) { host, Executable };
        command.AddRange(args);
        var psi = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in command.Skip(1))
            psi.ArgumentList.Add(a);
        psi.Environment.Remove("CITYDRIVE_DATA_DIR");
        if (display is null)
            psi.Environment.Remove("DISPLAY");
        else
            psi.Environment["DISPLAY"] = display;
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
                psi.Environment.Remove(name);
            else
                psi.Environment[name] = value;
        }
        return psi;
    }
}
