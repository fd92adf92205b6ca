/*
 * Checks when an idle host may sleep and what wakes it. HasPendingWork tells whether a frame is
 * needed now, SecondsUntilTimedWait tells how long until a timed wait or scheduled wake is due,
 * and WaitForWork is the call that sleeps on that basis. Most tests start a task on a Holder, step
 * the host so the task reaches its wait, and then read these values. Tests on the manual clock
 * give exact numbers, while those on the real clock use generous limits.
 */
using System.Collections;
using System.Diagnostics;
using Bramble.Hosting;
using Bramble.Scenes;
using Bramble.Tasks;

namespace GameShell.Engine.Tests.Hosting;

public sealed class HeadlessIdleTests
{
    /// <summary>
    /// Tasks are started on a component, so this empty one exists to own them.
    /// </summary>
    private sealed class Holder : Component
    {
    }

    /// <summary>
    /// The flag is the expected HasPendingWork. Waits that end with a frame, or must be tested
    /// again in each frame, are pending; waits on time, a poll or an unfinished worker are not,
    /// while a worker that has already ended lets the task go on at once.
    /// </summary>
    public static TheoryData<string, bool> Waits => new()
    {
        { "a frame", true },
        { "the end of a frame", true },
        { "a condition", true },
        { "a nested task that waits a frame", true },
        { "game seconds", false },
        { "real seconds", false },
        { "a nested task that waits seconds", false },
        { "game seconds while time stands still", false },
        { "a poll", false },
        { "a running worker", false },
        { "an ended worker", true },
        { "a poll on a running worker", false },
        { "a poll on an ended worker", true },
    };

    /// <summary>
    /// Nothing completes this task source, so the worker counts as running for the whole test run.
    /// </summary>
    private static readonly Task Running = new TaskCompletionSource().Task;

    /// <summary>
    /// Loops so that a wait which ends is followed by the same wait again, keeping the state steady
    /// over several frames. Every name in Waits needs a case here: an unknown name would yield
    /// nothing and spin forever.
    /// </summary>
    private static IEnumerator Wait(string what)
    {
        while (true)
        {
            switch (what)
            {
                case "a frame": yield return null; break;
                case "the end of a frame": yield return WaitForEndOfFrame.Instance; break;
                case "a condition": yield return new WaitUntil(() => false); break;
                case "a nested task that waits a frame": yield return Wait("a frame"); break;
                case "game seconds" or "game seconds while time stands still": yield return new WaitForSeconds(30); break;
                case "real seconds": yield return new WaitForRealSeconds(30); break;
                case "a nested task that waits seconds": yield return Wait("real seconds"); break;
                case "a poll": yield return WaitForPoll.Instance; break;
                case "a running worker": yield return new WaitForWorker(Running); break;
                case "an ended worker": yield return new WaitForWorker(Task.CompletedTask); break;
                case "a poll on a running worker": yield return new WaitForPoll(new WaitForWorker(Running)); break;
                case "a poll on an ended worker": yield return new WaitForPoll(new WaitForWorker(Task.CompletedTask)); break;
            }
        }
    }

    [Theory]
    [MemberData(nameof(Waits))]
    public void A_task_is_pending_unless_it_waits_on_time(string what, bool pending)
    {
        using var host = new HeadlessHost();
        if (what.Contains("stands still", StringComparison.Ordinal))
        {
            host.Engine.Time.TimeScale = 0;
        }

        var holder = host.Engine.CreateObject("holder").AddComponent<Holder>();
        // A component just added counts as work itself, so this step clears it; otherwise the
        // later check could not tell the task's effect apart.
        host.Step();
        Assert.False(host.Engine.HasPendingWork);

        holder.StartTask(Wait(what));
        host.Steps(3);

        Assert.Equal(pending, host.Engine.HasPendingWork);
        // The three waits of 30 seconds must report slightly less than 30 after a few frames. For
        // the others the value may be null, which fails the range pattern and gives false; game
        // seconds with a time scale of 0 must not report a due time either.
        Assert.Equal(what is "game seconds" or "real seconds" or "a nested task that waits seconds", host.Engine.SecondsUntilTimedWait is > 25 and <= 30);
    }

    [Fact]
    public void Posted_work_new_components_and_scheduled_wakes_count_as_work()
    {
        using var host = new HeadlessHost();
        host.Step();
        Assert.False(host.Engine.HasPendingWork);
        Assert.Null(host.Engine.SecondsUntilTimedWait);

        host.Engine.MainThread.Post(() => { });
        Assert.True(host.Engine.HasPendingWork);
        host.Step();
        Assert.False(host.Engine.HasPendingWork);

        host.Engine.CreateObject("new").AddComponent<Holder>();
        Assert.True(host.Engine.HasPendingWork);
        host.Step();
        Assert.False(host.Engine.HasPendingWork);

        // With wakes at 2 and 5 seconds, the nearest one is reported. One second later 1 remains;
        // after another 1.5 the first has passed and 5 - 2.5 = 2.5 remains; after 3 more both have
        // passed and the value is null.
        host.Engine.ScheduleWake(host.Engine.Time.RealTimeSinceStartup + 2);
        host.Engine.ScheduleWake(host.Engine.Time.RealTimeSinceStartup + 5);
        Assert.Equal(2, host.Engine.SecondsUntilTimedWait!.Value, 3);
        host.Step(1);
        Assert.Equal(1, host.Engine.SecondsUntilTimedWait!.Value, 3);
        host.Step(1.5);
        Assert.Equal(2.5, host.Engine.SecondsUntilTimedWait!.Value, 3);
        host.Step(3);
        Assert.Null(host.Engine.SecondsUntilTimedWait);

        // A wake due now asks for a frame until one runs.
        host.Engine.ScheduleWake(host.Engine.Time.RealTimeSinceStartup);
        Assert.Equal(0, host.Engine.SecondsUntilTimedWait);
        Assert.Equal(0, host.Engine.SecondsUntilTimedWait);
        host.Step(0);
        Assert.Null(host.Engine.SecondsUntilTimedWait);
    }

    [Fact]
    public void The_manual_clock_host_never_sleeps_and_steps_exactly()
    {
        // The task waits on time, so nothing is pending, yet WaitForWork must return false without
        // sleeping. Time moves with the steps alone: 5 frames of 0.25 seconds give 1.25.
        using var host = new HeadlessHost { FrameSeconds = 0.25 };
        host.Engine.CreateObject("holder").AddComponent<Holder>().StartTask(Wait("real seconds"));
        for (var i = 0; i < 5; i++)
        {
            host.Step();
            Assert.False(host.WaitForWork());
        }

        Assert.Equal(0, host.IdleWaits);
        Assert.Equal(5, host.FramesRun);
        Assert.Equal(5, host.Engine.Time.FrameCount);
        Assert.Equal(1.25, host.Engine.Time.RealTimeSinceStartup, 9);
    }

    [Fact]
    public void On_the_real_clock_frames_run_back_to_back_while_a_task_steps_and_the_host_sleeps_when_it_waits()
    {
        // The idle limit is longer than the 20 seconds allowed below, so a host that slept for its
        // full limit instead of until the task's wait ended would fail the test.
        using var host = new HeadlessHost(realClock: true) { MaxIdleWait = TimeSpan.FromSeconds(30) };
        var steps = 0;
        var resumed = false;
        IEnumerator Work()
        {
            for (var i = 0; i < 200; i++)
            {
                steps++;
                yield return null;
            }

            yield return new WaitForRealSeconds(0.3f);
            resumed = true;
        }

        host.Engine.CreateObject("holder").AddComponent<Holder>().StartTask(Work());
        // When the count reaches 200 the task has just yielded for one more frame, so the check
        // that the host doesn't sleep holds in the last round too.
        while (steps < 200)
        {
            host.Step();
            Assert.False(host.WaitForWork(), "the host slept while a task had a step to run");
        }

        Assert.Equal(0, host.IdleWaits);

        var framesBefore = host.FramesRun;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            // The first step here ends the task's loop and starts its 0.3 second wait, so from
            // then on the host has a reason to sleep.
            host.Step();
            if (resumed)
            {
                break;
            }

            host.WaitForWork();
        }

        Assert.True(resumed);

        // Sleeping until the wait's end takes a frame or a few; polling would run hundreds.
        Assert.InRange(host.FramesRun - framesBefore, 1, 10);
        Assert.InRange(host.IdleWaits, 1, 10);
    }

    [Fact]
    public void Work_posted_from_another_thread_wakes_a_sleeping_host()
    {
        // Both possible ends of the sleep, the 5 minute limit and the task's 30 seconds, lie
        // beyond the 20 seconds asserted below, which leaves the post as the one thing that can
        // wake the host in time.
        using var host = new HeadlessHost(realClock: true) { MaxIdleWait = TimeSpan.FromMinutes(5) };
        host.Engine.CreateObject("holder").AddComponent<Holder>().StartTask(Wait("real seconds"));
        host.Step();
        var ran = false;
        var main = Thread.CurrentThread;
        var poster = new Thread(() =>
        {
            // Posted once the host is asleep, so the wake is what ends its sleep.
            while ((main.ThreadState & System.Threading.ThreadState.WaitSleepJoin) == 0)
            {
                Thread.Yield();
            }

            host.Engine.MainThread.Post(() => ran = true);
        });
        var clock = Stopwatch.StartNew();
        poster.Start();

        Assert.True(host.WaitForWork());
        // The posted action runs inside this step, on the host's thread, and not on the thread
        // that posted it.
        host.Step();
        poster.Join();

        Assert.True(ran);

        // Without the wake the host would sleep until the task's 30 s wait ended.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "the post did not wake the host");
    }
}
