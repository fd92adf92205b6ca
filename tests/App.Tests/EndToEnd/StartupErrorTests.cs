/*
 * Starts the app headless with broken options, settings or packages and checks that the exit code
 * and the message lead to the cause. The tests write their bad input into a temp folder, start the
 * app through Run and read the exit code, the log and the output streams. Bad options and settings
 * end with 2, a package that is unusable or whose content does not load with 5. Damaged packages
 * are made from copies of the built one, which other tests use too.
 */
using System.IO.Compression;
using GameShell.App.Tests.Support;

namespace GameShell.App.Tests.EndToEnd;

/// <summary>Bad input at start: a clear message naming what is wrong and a start-up exit code, never only a stack trace.</summary>
public sealed class StartupErrorTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// The test's own arguments come last. The runs of one test share a persistent folder and a log
    /// path, so tests that start the app several times look at exit codes and standard error, not
    /// at the log.
    /// </summary>
    private AppRun Run(string[] args, IReadOnlyDictionary<string, string>? environment = null) =>
        AppRun.Start(["--headless", "--persistent-dir", _temp["persistent"], "--max-seconds", "30", .. args], _temp["app.log"], environment);

    /// <summary>
    /// Returns the path of the written file, so a call can stand directly in an argument list.
    /// </summary>
    private string WriteFile(string name, string text)
    {
        File.WriteAllText(_temp[name], text);
        return _temp[name];
    }

    /// <summary>
    /// Each row holds a label for the failure text, the arguments and a part of the expected
    /// message. The --press of the last row ends the whole command line, because Run puts these
    /// arguments last, so no value can follow it.
    /// </summary>
    public static TheoryData<string, string[], string> BadOptions => new()
    {
        { "unknown option", ["--frobnicate"], "gameshell: unknown option '--frobnicate'" },
        { "bad network", ["--network", "wifi"], "option --network takes lan, carrier or none, not 'wifi'" },
        { "bad language", ["--language", "Klingon"], "option --language: unknown language 'Klingon'" },
        { "missing value", ["--press"], "option --press needs a value" },
    };

    [Theory]
    [MemberData(nameof(BadOptions))]
    public void A_bad_command_line_names_the_option_and_shows_the_usage(string what, string[] args, string message)
    {
        var run = Run(args);

        Assert.True(run.ExitCode == 2, what + ": " + run);
        Assert.Contains(message, run.Stderr, StringComparison.Ordinal);
        Assert.Contains("usage: gameshell", run.Stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", run.Stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void Bad_settings_name_the_file_or_variable_and_the_key()
    {
        // Among the inputs are a word where a whole number belongs, an ftp address, a misspelt key
        // (hots for host) and a plain http host that is not listed under
        // hotpatch.allowPlainHttpHosts.
        var file = WriteFile("bad.json", """{ "device.freeMb": "plenty" }""");
        var fromFile = Run(["--settings", file]);
        var fromVariable = Run([], new Dictionary<string, string> { ["GAMESHELL_CONTENT_BASEURL_HOME"] = "ftp://files/App" });
        var unknownKey = Run(["--settings", WriteFile("unknown.json", """{ "hotpatch.hots.production": "https://x" }""")]);
        var plainHttpHost = Run(["--settings", WriteFile("http.json", """{ "hotpatch.host.production": "http://example.com" }""")]);
        var bucket = Run(["--settings", WriteFile("oss.json", """{ "oss.publicBaseUrl": "https://cdn.example.com/" }""")]);

        // Comparing the codes as one list shows all five in a failure, so it is plain which run
        // differs.
        Assert.Equal([2, 2, 2, 2, 2], new[] { fromFile.ExitCode, fromVariable.ExitCode, unknownKey.ExitCode, plainHttpHost.ExitCode, bucket.ExitCode });
        Assert.Contains("key 'oss.publicBaseUrl'", bucket.Stderr, StringComparison.Ordinal);
        Assert.Contains(file + ": key 'device.freeMb' must be a whole number", fromFile.Stderr, StringComparison.Ordinal);
        Assert.Contains("environment variable GAMESHELL_CONTENT_BASEURL_HOME: key 'content.baseUrl.home'", fromVariable.Stderr, StringComparison.Ordinal);
        Assert.Contains("unknown settings key 'hotpatch.hots.production'", unknownKey.Stderr, StringComparison.Ordinal);
        // The text looked for here is ProductionHost, not the settings key as in the other cases.
        Assert.Contains("ProductionHost", plainHttpHost.Stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_sdk_profile_is_a_settings_error_naming_the_file()
    {
        var run = Run(["--sdk-profile", _temp["nowhere.json"]]);

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains(_temp["nowhere.json"], run.Stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void A_package_that_is_not_a_zip_or_lacks_its_scenes_is_reported_with_its_path()
    {
        var junk = WriteFile("junk.zip", "this is not a zip file");
        var partial = _temp["partial.zip"];
        File.Copy(AppBuild.Package, partial);
        // In update mode the archive is written back when it is disposed, so this block must end
        // before the app opens the package.
        using (var zip = ZipFile.Open(partial, ZipArchiveMode.Update))
        {
            zip.GetEntry("assets/Scenes/Loading.scene.json")!.Delete();
        }

        var notZip = Run(["--package", junk]);
        var noScene = Run(["--package", partial]);
        var missing = Run(["--package", _temp["absent.zip"]]);

        // The three causes share exit code 5; only the messages below tell them apart.
        Assert.Equal([5, 5, 5], new[] { notZip.ExitCode, noScene.ExitCode, missing.ExitCode });
        Assert.Contains("app package '" + junk + "' is damaged", notZip.Stderr, StringComparison.Ordinal);
        Assert.Contains("it lacks assets/Scenes/Loading.scene.json", noScene.Stderr, StringComparison.Ordinal);
        Assert.Contains("app package '" + _temp["absent.zip"] + "' does not exist", missing.Stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void A_package_with_an_unreadable_version_record_stops_as_the_launcher_reports_it()
    {
        var package = _temp["record.zip"];
        File.Copy(AppBuild.Package, package);
        using (var zip = ZipFile.Open(package, ZipArchiveMode.Update))
        {
            // A zip can hold two entries of the same name, so without this deletion the intact
            // record would stay in the package beside the broken one.
            zip.GetEntry("assets/HotUpdateConfig.json")!.Delete();
            // Declared inside the block, the writer is disposed before the archive, so its text is
            // flushed into the entry before the package is saved.
            using var writer = new StreamWriter(zip.CreateEntry("assets/HotUpdateConfig.json").Open());
            writer.Write("{ this is no record");
        }

        var run = Run(["--package", package]);

        Assert.True(run.ExitCode == 5, run.ToString());
        // The log line repeats the unreadable record's text after the error, while standard output
        // gives the reason for the stop.
        Assert.Contains("ERROR [GameEntry]: 包体文件已损坏！(解析失败) : { this is no record", run.Log, StringComparison.Ordinal);
        Assert.Contains("gameshell: the launch stopped: [GameEntry]: 包体文件已损坏！", run.Stdout, StringComparison.Ordinal);
    }

    /// <summary>
    /// Pairs the package entry to damage with the start of the error its failed loading must log,
    /// once for the code assembly and once for an asset bundle.
    /// </summary>
    public static TheoryData<string, string> DamagedContent => new()
    {
        { "assets/HotUpdateDlls/HotUpdate.dll", "ERROR [HotUpdate]: cannot load HotUpdate.dll" },
        { "assets/AssetBundle/initial.bramble3d", "ERROR [GameEntry]: 起始ab包资源加载失败! err: " },
    };

    [Theory]
    [MemberData(nameof(DamagedContent))]
    public void Packaged_content_that_does_not_load_stops_the_run_with_exit_code_5(string entry, string logged)
    {
        var package = _temp["content.zip"];
        File.Copy(AppBuild.Package, package);
        using (var zip = ZipFile.Open(package, ZipArchiveMode.Update))
        {
            // The entry is replaced under its own name, so the app finds it and fails on its
            // content, not on its absence.
            zip.GetEntry(entry)!.Delete();
            using var writer = new StreamWriter(zip.CreateEntry(entry).Open());
            writer.Write("damaged");
        }

        // No hot-patch service: the player plays on with the packaged content, which fails to load.
        var settings = WriteFile("offline.json", """
            { "hotpatch.host.production": "http://127.0.0.1:1", "hotpatch.allowPlainHttpHosts": "127.0.0.1:1" }
            """);
        // CONFIRM takes the run past the failed patch query; only then does it reach the damaged
        // content.
        var run = Run(["--package", package, "--settings", settings, "--press", "CONFIRM"]);

        Assert.True(run.ExitCode == 5, run.ToString());
        Assert.Contains(logged, run.Log, StringComparison.Ordinal);
        Assert.DoesNotContain("[SampleGame] started", run.Log, StringComparison.Ordinal);
    }
}
