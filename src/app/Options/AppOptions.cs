using System.Globalization;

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

    private static readonly string[] NetworkKinds = ["lan", "carrier", "none"];
    private static readonly string[] StartKinds = ["launcher", "bench", "demo"];

    /// <summary>--headless.</summary>
    public bool Headless { get; private set; }

    /// <summary>--persistent-dir.</summary>
    public string? PersistentDir { get; private set; }

    /// <summary>--package.</summary>
    public string? Package { get; private set; }

    /// <summary>--settings.</summary>
    public string? SettingsFile { get; private set; }

    /// <summary>--log.</summary>
    public string? LogFile { get; private set; }

    /// <summary>--sdk-journal.</summary>
    public string? SdkJournal { get; private set; }

    /// <summary>--sdk-profile.</summary>
    public string? SdkProfile { get; private set; }

    /// <summary>--network: lan, carrier or none.</summary>
    public string? Network { get; private set; }

    /// <summary>--free-mb.</summary>
    public long? FreeMb { get; private set; }

    /// <summary>--language.</summary>
    public string? Language { get; private set; }

    /// <summary>--press: button text keys, in the order the dialogs come.</summary>
    public IReadOnlyList<string> Press { get; private set; } = [];

    /// <summary>--start: launcher, bench or demo.</summary>
    public string Start { get; private set; } = "launcher";

    /// <summary>--press-button: labels of bench or demo buttons, in the order they are pressed.</summary>
    public IReadOnlyList<string> PressButtons { get; private set; } = [];

    /// <summary>--exit-after-gamestart.</summary>
    public bool ExitAfterGameStart { get; private set; }

    /// <summary>--max-seconds.</summary>
    public double? MaxSeconds { get; private set; }

    /// <summary>--frame-stats.</summary>
    public string? FrameStats { get; private set; }

    /// <summary>--help.</summary>
    public bool Help { get; private set; }

    /// <summary>Reads the command line.</summary>
    /// <exception cref="OptionsException">An unknown option, a missing or bad value; the message names the option.</exception>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var o = new AppOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    throw new OptionsException("option " + name + " needs a value");
                }

                return args[++i];
            }

            switch (name)
            {
                case "--headless": o.Headless = true; break;
                case "--persistent-dir": o.PersistentDir = Value(); break;
                case "--package": o.Package = Value(); break;
                case "--settings": o.SettingsFile = Value(); break;
                case "--log": o.LogFile = Value(); break;
                case "--sdk-journal": o.SdkJournal = Value(); break;
                case "--sdk-profile": o.SdkProfile = Value(); break;
                case "--network":
                    o.Network = Value();
                    if (!NetworkKinds.Contains(o.Network))
                    {
                        throw new OptionsException("option --network takes lan, carrier or none, not '" + o.Network + "'");
                    }

                    break;
                case "--free-mb": o.FreeMb = ParseCount(name, Value()); break;
                case "--language": o.Language = Value(); break;
                case "--press":
                    o.Press = Value().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                    break;
                case "--start":
                    o.Start = Value();
                    if (!StartKinds.Contains(o.Start))
                    {
                        throw new OptionsException("option --start takes launcher, bench or demo, not '" + o.Start + "'");
                    }

                    break;
                case "--press-button":
                    o.PressButtons = Value().Split(',', StringSplitOptions.RemoveEmptyEntries);
                    break;
                case "--exit-after-gamestart": o.ExitAfterGameStart = true; break;
                case "--max-seconds": o.MaxSeconds = ParseCount(name, Value()); break;
                case "--frame-stats": o.FrameStats = Value(); break;
                case "--help" or "-h": o.Help = true; break;
                default: throw new OptionsException("unknown option '" + name + "'");
            }
        }

        if (o.PressButtons.Count > 0 && o.Start == "launcher")
        {
            throw new OptionsException("option --press-button presses bench or demo buttons: add --start bench or --start demo");
        }

        return o;
    }

    private static long ParseCount(string name, string value) =>
        long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new OptionsException("option " + name + " takes a whole number, not '" + value + "'");
}
