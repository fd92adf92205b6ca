namespace GameShell.App.Tests.Support;

/// <summary>One run of the app executable as a child process.</summary>
public sealed class AppRun
{
    private readonly ChildProcessResult _process;

    private AppRun(ChildProcessResult process, string log)
    {
        _process = process;
        Log = log;
    }

    /// <summary>The exit code.</summary>
    public int ExitCode => _process.ExitCode;

    /// <summary>Standard output (the console log and the outcome line).</summary>
    public string Stdout => _process.Stdout;

    /// <summary>Standard error (start-up errors).</summary>
    public string Stderr => _process.Stderr;

    /// <summary>The --log file's text (empty when none was written).</summary>
    public string Log { get; }

    /// <summary>The log file's lines.</summary>
    public string[] LogLines => Log.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>Runs the app with <paramref name="args"/>; the log goes to <paramref name="logFile"/> when given.</summary>
    public static AppRun Start(IEnumerable<string> args, string? logFile = null, IReadOnlyDictionary<string, string>? environment = null, TimeSpan? timeout = null)
    {
        List<string> all = [AppBuild.AppDll, .. args];
        if (logFile is not null)
        {
            all.Add("--log");
            all.Add(logFile);
        }

        var result = ChildProcess.Run("dotnet", all, info =>
        {
            info.Environment.Remove("GAMESHELL_ARCHIVE_PASSWORD");
            foreach (var (k, v) in environment ?? new Dictionary<string, string>())
            {
                info.Environment[k] = v;
            }
        }, timeout, "The app");
        var log = logFile is not null && File.Exists(logFile) ? File.ReadAllText(logFile) : string.Empty;
        return new AppRun(result, log);
    }

    /// <inheritdoc />
    public override string ToString() => "exit " + ExitCode + "\nstderr:\n" + Stderr + "\nstdout:\n" + Stdout;
}
