/*
 * Turns the command line into one immutable value that the rest of the app reads. Parse hands the
 * raw arguments to AppCommandLine, which does the syntax work and returns either a result or an
 * error text, and then copies the result into properties that can be set only during construction.
 * Problems surface as OptionsException, which Program.Main turns into the usage text and exit code
 * 2. Options left out stay null, false or an empty list, except Start, which falls back to
 * "launcher", so later code can tell "not given" from a given value.
 */
namespace GameShell.App.Options;

/// <summary>The app's command line. These options are a stable interface for scripts; the README lists them.</summary>
public sealed class AppOptions
{
    /// <summary>The usage text.</summary>
    public const string Usage = """
        usage: gameshell [options]
          --headless                 run without a window
          --persistent-dir DIR       persistent data folder (default: the user's data directory)
          --package FILE             app package (zip) to run from
          --settings FILE            settings file laid over the package's settings
          --log FILE                 write the engine log here, one line per entry, level first
          --sdk-journal FILE         write the Java call journal here as JSON lines
          --sdk-profile FILE         SDK emulator profile
          --network lan|carrier|none reachability to report
          --free-mb N                free megabytes of external storage to report
          --language NAME            system language to report (English, ChineseSimplified, Thai, ...)
          --press KEY,KEY,...        answer dialogs in order by the text key of the button to press
                                     (the mobile-network prompt: UPDATE-CONFIRM, UPDATE-CANCEL)
          --start launcher|bench|demo  what opens: the launcher (default), the SDK test bench or the demo game
          --press-button L,L,...     press bench or demo buttons in order by their label, each once the
                                     SDK has answered the one before (headless: exit 0 after the last)
          --exit-after-gamestart     exit once the game has been entered
          --max-seconds N            stop after N seconds of real time
          --frame-stats FILE         write each frame's number and duration in milliseconds here
          --help                     show this text
        exit codes: 0 entered the game; 2 bad options or settings; 3 stopped at a dialog with no answer
        left; 4 quit by the player; 5 code module, bundle or app package failed to load; 6 time limit;
        7 a --press-button label matched no button on the screen;
        8 the persistent data folder cannot be used
        """;

    /// <summary>--headless.</summary>
    public bool Headless { get; private init; }

    /// <summary>--persistent-dir.</summary>
    public string? PersistentDir { get; private init; }

    /// <summary>--package.</summary>
    public string? Package { get; private init; }

    /// <summary>--settings.</summary>
    public string? SettingsFile { get; private init; }

    /// <summary>--log.</summary>
    public string? LogFile { get; private init; }

    /// <summary>--sdk-journal.</summary>
    public string? SdkJournal { get; private init; }

    /// <summary>--sdk-profile.</summary>
    public string? SdkProfile { get; private init; }

    /// <summary>--network: lan, carrier or none.</summary>
    public string? Network { get; private init; }

    /// <summary>--free-mb.</summary>
    public long? FreeMb { get; private init; }

    /// <summary>--language.</summary>
    public string? Language { get; private init; }

    /// <summary>--press: button text keys, in the order the dialogs come.</summary>
    public IReadOnlyList<string> Press { get; private init; } = [];

    /// <summary>--start: launcher, bench or demo.</summary>
    public string Start { get; private init; } = "launcher";

    /// <summary>--press-button: labels of bench or demo buttons, in the order they are pressed.</summary>
    public IReadOnlyList<string> PressButtons { get; private init; } = [];

    /// <summary>--exit-after-gamestart.</summary>
    public bool ExitAfterGameStart { get; private init; }

    /// <summary>--max-seconds.</summary>
    public double? MaxSeconds { get; private init; }

    /// <summary>--frame-stats.</summary>
    public string? FrameStats { get; private init; }

    /// <summary>--help.</summary>
    public bool Help { get; private init; }

    /// <summary>Reads the command line.</summary>
    /// <exception cref="OptionsException">An unknown option, a missing or bad value; the message names the option.</exception>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        // The same AppCommandLine instance must serve for parsing and for the lookups below,
        // because its option objects are the keys by which GetValue finds each parsed value.
        var line = new AppCommandLine();
        var (result, error) = line.Parse(args);
        // The error has to be examined before any value is read: past this check the lookups below
        // can rely on a command line that AppCommandLine accepted.
        if (error is not null)
        {
            // Program.Main prints this text after "gameshell: " and follows it with the usage
            // text, so it should read as a complete message on its own.
            throw new OptionsException(error);
        }

        // The two comma lists are split differently. Press drops empty entries and trims each key,
        // so "A, ,B" gives A and B. PressButtons drops only zero-length entries and keeps spaces,
        // so "Log in, Pay" gives "Log in" and " Pay", the second with its leading space. Either
        // list is empty, not null, when its option is absent. Help is true for the long option or
        // when ShortHelp recognises a short form in the result. FreeMb and MaxSeconds stay null
        // when not given, which keeps an explicit 0 distinct from no value.
        var o = new AppOptions
        {
            Headless = result.GetValue(line.Headless),
            PersistentDir = result.GetValue(line.PersistentDir),
            Package = result.GetValue(line.Package),
            SettingsFile = result.GetValue(line.Settings),
            LogFile = result.GetValue(line.Log),
            SdkJournal = result.GetValue(line.SdkJournal),
            SdkProfile = result.GetValue(line.SdkProfile),
            Network = result.GetValue(line.Network),
            FreeMb = result.GetValue(line.FreeMb),
            Language = result.GetValue(line.Language),
            Press = result.GetValue(line.Press)?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) ?? [],
            Start = result.GetValue(line.Start) ?? "launcher",
            PressButtons = result.GetValue(line.PressButton)?.Split(',', StringSplitOptions.RemoveEmptyEntries) ?? [],
            ExitAfterGameStart = result.GetValue(line.ExitAfterGameStart),
            MaxSeconds = result.GetValue(line.MaxSeconds),
            FrameStats = result.GetValue(line.FrameStats),
            Help = result.GetValue(line.Help) || AppCommandLine.ShortHelp(result),
        };
        // This rule spans two options, so it is checked once both values are final, including the
        // default for Start. For example, "--press-button Pay" alone leaves Start at "launcher"
        // with one label and is refused, while adding "--start bench" passes. A value such as ","
        // splits into no labels and counts as no button presses.
        if (o.PressButtons.Count > 0 && o.Start == "launcher")
        {
            throw new OptionsException("option --press-button presses bench or demo buttons: add --start bench or --start demo");
        }

        return o;
    }
}
