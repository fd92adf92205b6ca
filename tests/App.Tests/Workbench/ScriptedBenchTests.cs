/*
 * Runs the app headless through AppRun.Start with a scripted command line, then judges the
 * finished run by its exit code, its stdout, stderr or log, and the files it leaves in a temporary
 * folder. The expected codes are 0 when the script completes, 2 for refused options or profiles, 7
 * for an unknown button label and 6 for the timed demo runs. Journal and ReadyProfile also serve
 * the window tests, while AssertInOrder checks a sequence of log lines and lets others come
 * between them.
 */
using System.Text.Json.Nodes;
using GameShell.App.Tests.Support;

namespace GameShell.App.Tests.Workbench;

/// <summary>The bench and the demo run headless from a script: --start, --press-button, a ready SDK profile, the journal and the exit code.</summary>
public sealed class ScriptedBenchTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees another's
    /// files; only runs started within one test share this folder.
    /// </summary>
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Each row holds the arguments under test and the text stderr must contain: first a value
    /// --start does not know, then --press-button without the --start it depends on.
    /// </summary>
    public static TheoryData<string[], string> BadCommandLines => new()
    {
        { ["--start", "shop"], "option --start takes launcher, bench or demo, not 'shop'" },
        { ["--press-button", "login"], "option --press-button presses bench or demo buttons: add --start bench or --start demo" },
    };

    internal static string ReadyProfile(string name) => Path.Combine(AppBuild.RepoRoot, "src", "android", "Emulator", "Profiles", name + ".json");

    /// <summary>
    /// Expects one JSON object per line. A blank or malformed line throws, so a damaged journal
    /// fails the test instead of being skipped.
    /// </summary>
    internal static List<JsonObject> Journal(string file) =>
        [.. File.ReadAllLines(file).Select(l => JsonNode.Parse(l)!.AsObject())];

    [Fact]
    public void A_scripted_bench_run_logs_in_fetches_buys_and_watches_a_video_and_ends_with_0()
    {
        var run = AppRun.Start(
            ["--headless", "--start", "bench", "--persistent-dir", _temp["p"], "--sdk-profile", ReadyProfile("flaky-login"), "--sdk-journal", _temp["j.jsonl"],
             "--press-button", "init,login,login,login,fetchItemDetails,buy itemId:1001,showRewardVideoAd", "--max-seconds", "60"],
            _temp["app.log"]);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("gameshell: pressed every button and the SDK answered (exit code 0)", run.Stdout, StringComparison.Ordinal);

        // The ready profile fails the plain login twice; the third succeeds.
        AssertInOrder(run.LogLines,
            "[App] pressed the button \"init\".", "[TestBench] init success",
            "[TestBench] call login", "[TestBench] login failed", "[TestBench] login failed", "[TestBench] login success",
            "[TestBench] call fetchItemDetails success", "{\"itemID\":\"1001\"",
            "[TestBench] call startPayment with 1001", "[TestBench] payment have submit success 1001",
            "[TestBench] add item to player's package 1001",
            "[TestBench] show reward start", "[TestBench] show reward complete", "[TestBench] show reward close");

        // The cast to string? turns a missing "call" into null, so entries of another shape are
        // filtered out rather than throwing. File order is kept, which the position checks below
        // rely on.
        var calls = Journal(_temp["j.jsonl"]).Where(e => (string?)e["call"] == "static").Select(e => (string)e["method"]!).ToList();
        Assert.Equal(3, calls.Count(m => m == "login"));
        // Single also fails on a second match, so a payment started twice breaks the test here.
        var buy = Journal(_temp["j.jsonl"]).Single(e => (string?)e["method"] == "startPayment");
        Assert.Equal("1001", (string?)buy["args"]![0]!["value"]);
        // IndexOf finds the first call of each method, so first occurrences are compared: init
        // before login, item details before payment, payment before the video.
        Assert.True(calls.IndexOf("init") < calls.IndexOf("login") && calls.IndexOf("fetchPaymentItemDetails") < calls.IndexOf("startPayment")
            && calls.IndexOf("startPayment") < calls.IndexOf("showVideoAd"), string.Join(", ", calls));
        Assert.Contains("consumePurchase", calls);
    }

    [Fact]
    public void A_label_that_matches_no_button_stops_the_run_with_7_naming_it()
    {
        var run = AppRun.Start(
            ["--headless", "--start", "bench", "--persistent-dir", _temp["p"], "--sdk-journal", _temp["j.jsonl"], "--press-button", "init,buy itemId:9999,login", "--max-seconds", "60"]);

        Assert.True(run.ExitCode == 7, run.ToString());
        // The expected text stops after the second listed button, so buttons added later in the
        // list do not break it.
        Assert.Contains("gameshell: no button labelled \"buy itemId:9999\" on the screen (buttons: \"showGuidPageView\", \"init\"", run.Stdout, StringComparison.Ordinal);
        // "login" follows the unknown label in the script; its absence from the journal shows that
        // the run stopped there instead of skipping to the next label.
        Assert.DoesNotContain(Journal(_temp["j.jsonl"]), e => (string?)e["method"] == "login");
    }

    [Fact]
    public void A_headless_capture_says_it_needs_the_window_and_the_run_goes_on()
    {
        // "puid" is pressed after the capture only to show that the failed capture does not end
        // the script.
        var run = AppRun.Start(["--headless", "--start", "bench", "--persistent-dir", _temp["p"], "--press-button", "capture screen,puid", "--max-seconds", "60"], _temp["app.log"]);

        Assert.True(run.ExitCode == 0, run.ToString());
        AssertInOrder(run.LogLines, "[TestBench] capture screen threw: captures need the window (this run draws nothing).", "[TestBench] call puid");
        Assert.False(File.Exists(_temp["p/ScreenShot/ScreenShot.jpg"]));
    }

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void Bad_start_options_end_with_2_naming_the_option(string[] args, string message)
    {
        var run = AppRun.Start(["--headless", "--persistent-dir", _temp["p"], .. args]);

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains(message, run.Stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void A_bad_ready_profile_path_is_refused_naming_the_json_path()
    {
        // "refund" stands where the profile reader must refuse the value; the error has to give
        // the full path to it, down to the item id 1001.
        File.WriteAllText(_temp["bad.json"], """{ "purchases": { "outcomes": { "1001": { "outcome": "refund" } } } }""");

        var run = AppRun.Start(["--headless", "--start", "demo", "--persistent-dir", _temp["p"], "--sdk-profile", _temp["bad.json"]]);

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains("$.purchases.outcomes.1001.outcome", run.Stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void The_demo_delivers_a_purchase_once_also_when_the_run_ends_before_the_store_consumed_it()
    {
        // The store takes 60 s to consume, so the first run ends with the order delivered but not consumed.
        var profile = JsonNode.Parse(File.ReadAllText(ReadyProfile("purchase-outcomes")), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!.AsObject();
        // Parsing skips comments because JsonNode.Parse throws on them by default; the copy
        // written next has none.
        profile["purchases"]!["consumeSeconds"] = 60;
        File.WriteAllText(_temp["slow-consume.json"], profile.ToJsonString());
        // Both runs use these arguments, so the second opens the persistent folder the first one
        // filled. The 8 s limit ends each run long before the 60 s consume time.
        string[] args = ["--headless", "--start", "demo", "--persistent-dir", _temp["p"], "--sdk-profile", _temp["slow-consume.json"], "--max-seconds", "8"];

        var first = AppRun.Start([.. args, "--press-button", "Shop,100 Coins"], _temp["first.log"]);
        Assert.True(first.ExitCode == 6, first.ToString());
        Assert.Contains(first.LogLines, l => l.Contains("willGiveItemSdkOrderID_SO00000001_1001", StringComparison.Ordinal));
        Assert.Contains("SavePlayerData: {\"coins\":100,", first.Log, StringComparison.Ordinal);

        // No buttons are pressed this time, so whatever happens to the order comes from the stored
        // state. A second delivery would show as 100 + 100 = 200 coins.
        var second = AppRun.Start(args, _temp["second.log"]);
        Assert.True(second.ExitCode == 6, second.ToString());
        Assert.Contains(second.LogLines, l => l.Contains("alreadySendItem_SO00000001", StringComparison.Ordinal));
        Assert.DoesNotContain("willGiveItemSdkOrderID_SO00000001", second.Log, StringComparison.Ordinal);
        Assert.DoesNotContain("\"coins\":200", second.Log, StringComparison.Ordinal);
        Assert.Contains("ReadPlayerData: {\"coins\":100,", second.Log, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each expected text needs its own line, after the line that matched the one before it.
    /// </summary>
    private static void AssertInOrder(string[] lines, params string[] expected)
    {
        var at = 0;
        foreach (var e in expected)
        {
            var found = Array.FindIndex(lines, at, l => l.Contains(e, StringComparison.Ordinal));
            Assert.True(found >= 0, "\"" + e + "\" not found after line " + at + " in:\n" + string.Join('\n', lines));
            // Moving past the match keeps repeated texts apart: if "login failed" matches at index
            // 4, the next search starts at 5 and needs a second such line.
            at = found + 1;
        }
    }
}
