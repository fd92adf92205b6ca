/*
 * Runs the app from command line to exit code. Main parses the options, answers a help request,
 * lets AppStartup prepare the run from the options and a copy of the environment, checks that a
 * window can open, and then hands over to AppRunner, whose result becomes the process exit code.
 * Three exception types are translated into messages on standard error and a code: options and
 * settings errors give 2, package errors give 5.
 */
using System.Collections;
using Bramble.Window;
using GameShell.App.Hosting;
using GameShell.App.Options;
using GameShell.App.Package;
using GameShell.App.Settings;

namespace GameShell.App;

/// <summary>Entry point of the desktop app.</summary>
public static class Program
{
    /// <summary>Starts the app; see the README for the options and exit codes.</summary>
    public static int Main(string[] args)
    {
        AppOptions options;
        try
        {
            options = AppOptions.Parse(args);
        }
        catch (OptionsException ex)
        {
            Console.Error.WriteLine("gameshell: " + ex.Message);
            Console.Error.WriteLine(AppOptions.Usage);
            return (int)ExitCode.BadOptions;
        }

        // Help is answered before any preparation, so it needs neither a package, settings nor a
        // display.
        if (options.Help)
        {
            Console.WriteLine(AppOptions.Usage);
            return 0;
        }

        try
        {
            var startup = AppStartup.Prepare(options, Environment());
            // Checked after Prepare, so a bad option, setting or package that Prepare reports
            // takes precedence over a missing display. With --headless the display is not queried
            // at all.
            if (!options.Headless && !Display.IsAvailable)
            {
                Console.Error.WriteLine("gameshell: no display to open the window on: set DISPLAY (for example run under Xvfb) or pass --headless.");
                return (int)ExitCode.BadOptions;
            }

            return (int)AppRunner.Run(startup, Console.Out);
        }
        catch (OptionsException ex)
        {
            // Reached when an OptionsException comes from preparation or the run, after parsing
            // has already succeeded; it is reported just as a parse error is.
            Console.Error.WriteLine("gameshell: " + ex.Message);
            Console.Error.WriteLine(AppOptions.Usage);
            return (int)ExitCode.BadOptions;
        }
        catch (SettingsException ex)
        {
            Console.Error.WriteLine("gameshell: bad settings: " + ex.Message);
            return (int)ExitCode.BadOptions;
        }
        catch (AppPackageException ex)
        {
            Console.Error.WriteLine("gameshell: " + ex.Message);
            return (int)ExitCode.LoadFailed;
        }
    }

    /// <summary>
    /// Copies the process environment into the dictionary shape that AppSettings.LoadEnvironment
    /// reads. Names compare by exact case.
    /// </summary>
    private static Dictionary<string, string?> Environment()
    {
        var env = new Dictionary<string, string?>(StringComparer.Ordinal);
        // The full name System.Environment is needed because plain Environment means this method
        // here. The collection is untyped, hence DictionaryEntry and the casts.
        foreach (DictionaryEntry e in System.Environment.GetEnvironmentVariables())
        {
            env[(string)e.Key] = e.Value as string;
        }

        return env;
    }
}
