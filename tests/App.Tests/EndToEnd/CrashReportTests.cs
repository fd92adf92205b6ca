/*
 * Checks that an abort signal makes the runtime write a readable crash report, and that a later
 * failed wait names that report. The order matters: the app must be up before the abort, the
 * report complete before the kill, and the process gone before the wait that is expected to fail.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using GameShell.App.Tests.Support;

namespace GameShell.App.Tests.EndToEnd;

public sealed class CrashReportTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void An_app_that_aborts_in_native_code_leaves_a_crash_report_with_the_stacks_and_the_wait_names_it()
    {
        using var app = new AppProcess(string.Empty, ["--headless", "--start", "bench", "--persistent-dir", _temp["p"], "--max-seconds", "60"], new Dictionary<string, string>());
        // This line shows that the app is running, so the signal does not hit a process still
        // starting.
        app.WaitFor("[TestBench] App distributor:");

        // The signal the C heap's corruption check raises; sent from outside, the runtime writes the report and
        // lets the process run on, so it is ended afterwards as an abort would end it.
        Signal(app, "-ABRT");
        // Both a missing report and a half-written one give null, which makes the poll try again
        // every 100 ms for up to 60 seconds.
        var json = Poll.For(TimeSpan.FromSeconds(60), () => app.CrashReport is { } written ? TryParse(written) : null, TimeSpan.FromMilliseconds(100));

        Assert.NotNull(json);
        Signal(app, "-KILL");
        var ex = Assert.Throws<TimeoutException>(() => app.WaitFor("a line the app never prints", 60));
        var report = Assert.IsType<string>(app.CrashReport);
        Assert.Contains("(the app ended; crash report " + report + ")", ex.Message, StringComparison.Ordinal);
        var threads = json.RootElement.GetProperty("payload").GetProperty("threads");
        Assert.Contains(threads.EnumerateArray(), t => t.GetProperty("stack_frames").GetArrayLength() > 0);
        json.Dispose();
        File.Delete(report);
        // Removes the file beside the report whose name is the same without the suffix: for
        // "x.crashreport.json" that is "x".
        File.Delete(report[..^".crashreport.json".Length]);
    }

    private static void Signal(AppProcess app, string signal)
    {
        // Waits for the kill command to end, not for the app to react to the signal.
        using var kill = Process.Start("kill", [signal, app.ProcessId.ToString(CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    // The report may still be being written.
    private static JsonDocument? TryParse(string path)
    {
        // An unfinished file fails as JSON, and one not yet readable fails with an IOException;
        // other exceptions pass through and end the test.
        try
        {
            return JsonDocument.Parse(File.ReadAllText(path));
        }
        catch (Exception ex) when (ex is JsonException or IOException)
        {
            return null;
        }
    }
}
