/*
 * Checks the static helpers of QvSDKTools: the text of the log lines and the delayed callback
 * RunAfter. Log tests step a HeadlessHost once and then read its memory log. RunAfter returns work
 * that does nothing by itself, so those tests start it on a Probe component and step frames until
 * it has run.
 */
using Bramble.Hosting;
using Bramble.Logging;
using Bramble.Scenes;
using VeltoNS;

namespace GameShell.Sdk.Tests.Helper;

public sealed class QvSDKToolsTests
{
    /// <summary>
    /// Shows which parts are left out. A null message or error disappears, while an empty message
    /// still prints "msg=". Inside the error, a null domain prints as empty. The client code
    /// appears only beside a client message: code 5 without one is dropped, code 0 with "x" is
    /// written.
    /// </summary>
    public static TheoryData<QvSDKLogLevel, VeltoSDKError?, object?, string> Lines => new()
    {
        { QvSDKLogLevel.warning, null, "m", "QvLog{ lv=warning, msg=m }" },
        { QvSDKLogLevel.debug, null, null, "QvLog{ lv=debug }" },
        { QvSDKLogLevel.error, new VeltoSDKError("pay", 3, null, 5, null, null), null, "QvLog{ lv=error, error={errorDomain=pay,domainCode=3} }" },
        { QvSDKLogLevel.info, new VeltoSDKError(null, 0, "", 0, "x", null), 1.5, "QvLog{ lv=info, msg=1.5, error={errorDomain=,domainCode=0, domainMessage=, clientCode=0, clientMessage=x} }" },
        { QvSDKLogLevel.info, null, "", "QvLog{ lv=info, msg= }" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void QvLog_writes_one_information_line_whatever_the_level(QvSDKLogLevel level, VeltoSDKError? error, object? msg, string expected)
    {
        using var host = new HeadlessHost();
        host.Step();

        QvSDKTools.QvLog(level, error, msg);

        var entry = Assert.Single(host.Memory.Entries);
        Assert.Equal(expected, entry.Message);
        // The level stands only in the text; the log entry itself is Info even for warning and
        // error.
        Assert.Equal(LogLevel.Info, entry.Level);
    }

    [Fact]
    public void Shorthands_use_info_and_error()
    {
        using var host = new HeadlessHost();
        host.Step();

        QvSDKTools.QvLogInfo("a");
        QvSDKTools.QvLogError(null, "b");

        Assert.Equal(["QvLog{ lv=info, msg=a }", "QvLog{ lv=error, msg=b }"], host.Memory.Messages);
    }

    [Fact]
    public void RunAfter_zero_calls_back_on_the_next_frame_never_the_same()
    {
        using var host = new HeadlessHost();
        var owner = host.Engine.CreateObject("owner").AddComponent<Probe>();
        var calledInFrame = -1L;

        owner.StartTask(QvSDKTools.RunAfter(0, () => calledInFrame = host.Engine.Time.FrameCount, false));
        var started = host.Engine.Time.FrameCount;
        // Starting the task must not run the callback, even with a delay of zero; -1 marks "not
        // called yet".
        Assert.Equal(-1, calledInFrame);
        host.Step();

        Assert.Equal(started + 1, calledInFrame);
    }

    /// <summary>
    /// Each row waits one second. At time scale 2 a game second passes in 0.5 real seconds, but
    /// ignoring the scale takes the full 1.0. The last row stops game time, and the wait must still
    /// end.
    /// </summary>
    [Theory]
    [InlineData(false, 2f, 0.5)]
    [InlineData(true, 2f, 1.0)]
    [InlineData(true, 0f, 1.0)]
    public void RunAfter_waits_game_seconds_or_real_seconds(bool ignoreTimeScale, float timeScale, double realSecondsExpected)
    {
        using var host = new HeadlessHost { FrameSeconds = 0.01 };
        host.Step();
        host.Engine.Time.TimeScale = timeScale;
        var owner = host.Engine.CreateObject("owner").AddComponent<Probe>();
        var called = false;
        var start = host.Engine.Time.RealTimeSinceStartup;

        owner.StartTask(QvSDKTools.RunAfter(1f, () => called = true, ignoreTimeScale));
        Assert.True(host.RunUntil(() => called, 500));

        // The wait can end only on a frame of 0.01 seconds, so the range allows half a frame less
        // and two and a half frames more.
        Assert.InRange(host.Engine.Time.RealTimeSinceStartup - start, realSecondsExpected - 0.005, realSecondsExpected + 0.025);
    }

    [Fact]
    public void RunAfter_without_callback_just_ends()
    {
        using var host = new HeadlessHost();
        var owner = host.Engine.CreateObject("owner").AddComponent<Probe>();
        var task = owner.StartTask(QvSDKTools.RunAfter(0, null, false));
        host.Step();

        Assert.True(task.IsDone);
        Assert.Null(task.Error);
    }

    /// <summary>
    /// An empty component that exists only to own the started tasks.
    /// </summary>
    private sealed class Probe : Component;
}
