using System.Diagnostics;
using Bramble.Hosting;

namespace GameShell.Framework.Tests.Support;

/// <summary>Steps a headless host as the app's loop does: a frame, then a sleep only while nothing is pending.</summary>
internal static class AppLoop
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);

    /// <summary>Runs frames until <paramref name="condition"/> holds after one, failing after 30 s.</summary>
    public static void RunUntil(this HeadlessHost host, Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            host.Step();
            if (condition())
            {
                return;
            }

            Assert.True(clock.Elapsed < Timeout, "timed out waiting for " + what);
            host.WaitForWork();
        }
    }

    /// <summary>How many frames the loop runs in <paramref name="span"/>: thousands when something spins it.</summary>
    public static long FramesIn(this HeadlessHost host, TimeSpan span)
    {
        var frames = host.FramesRun;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < span)
        {
            host.Step();
            host.WaitForWork();
        }

        return host.FramesRun - frames;
    }
}
