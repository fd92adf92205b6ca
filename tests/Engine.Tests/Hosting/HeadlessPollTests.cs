/*
 * Checks when HeadlessHost sleeps between frames and what ends that sleep. Each test starts an
 * enumerator as a task on a Holder component, then alternates Step, which runs one frame, with
 * WaitForWork, which reports or performs the idle wait. The first test uses the manual clock, the
 * others the real one. The last test also needs the shared loopback server, whose "/gated" answer
 * stays open until its Gate is released.
 */
using System.Collections;
using System.Diagnostics;
using Bramble.Hosting;
using Bramble.Net;
using Bramble.Scenes;
using Bramble.Tasks;
using GameShell.Engine.Tests.Net;

namespace GameShell.Engine.Tests.Hosting;

public sealed class HeadlessPollTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private sealed class Holder : Component
    {
    }

    /// <summary>
    /// Runs step once before each wait. A null until loops for as long as the task lives; otherwise
    /// until is checked before each step, so the task ends on the resume after it turns true.
    /// </summary>
    private static IEnumerator Count(Func<object?> wait, Action step, Func<bool>? until = null)
    {
        while (until is null || !until())
        {
            step();
            yield return wait();
        }
    }

    [Fact]
    public void A_poll_resumes_every_frame_of_the_manual_clock_and_that_host_never_sleeps()
    {
        using var host = new HeadlessHost { FrameSeconds = 0.001 };
        var steps = 0;
        host.Engine.CreateObject("holder").AddComponent<Holder>().StartTask(Count(() => WaitForPoll.Instance, () => steps++));

        for (var i = 0; i < 5; i++)
        {
            host.Step();
            Assert.False(host.WaitForWork());
        }

        // Started at once, then once per frame: a poll is still a one-frame wait.
        Assert.Equal(6, steps);
        Assert.Equal(0, host.IdleWaits);
    }

    [Fact]
    public void On_the_real_clock_a_poll_alone_runs_frames_at_the_poll_interval_and_a_frame_task_beside_it_back_to_back()
    {
        // The five-minute cap is far above the test's length, so only the 0.1 s poll interval can
        // bring the host back in time.
        using var host = new HeadlessHost(realClock: true) { MaxIdleWait = TimeSpan.FromMinutes(5) };
        host.Engine.Tasks.PollSeconds = 0.1;
        var polls = 0;
        var holder = host.Engine.CreateObject("holder").AddComponent<Holder>();
        holder.StartTask(Count(() => WaitForPoll.Instance, () => polls++));

        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(1))
        {
            host.Step();
            host.WaitForWork();
        }

        // Spinning would run thousands of frames in a second; the poll interval allows about ten.
        Assert.InRange(host.FramesRun, 2, 15);
        // The upper bound is one above that for frames because the first step runs inside
        // StartTask, before any frame.
        Assert.InRange(polls, 2, 16);

        var frames = 0;
        // StartTask already makes frames 1, so reaching 200 takes 199 more steps. After the last
        // of them the task has yielded once more and ends only on its next resume, so WaitForWork
        // must still return false there.
        holder.StartTask(Count(() => null, () => frames++, () => frames >= 200));
        var framesBefore = host.FramesRun;
        while (frames < 200)
        {
            host.Step();
            Assert.False(host.WaitForWork(), "the host slept while a task waited a plain frame");
        }

        Assert.Equal(199, host.FramesRun - framesBefore);
    }

    /// <summary>
    /// The names are parsed by the test: the prefix "a poll" wraps the wait in a WaitForPoll, and
    /// the suffix "worker" picks the worker over the request. A new name has to fit both checks.
    /// </summary>
    public static TheoryData<string> Wakers => ["a worker", "a poll on a worker", "a request", "a poll on a request"];

    [Theory]
    [MemberData(nameof(Wakers))]
    public void A_sleeping_host_wakes_when_what_a_task_waits_on_ends(string what)
    {
        using var host = new HeadlessHost(realClock: true) { MaxIdleWait = TimeSpan.FromSeconds(30) };
        // Both the poll interval and the idle cap are 30 s, beyond the 20 s the test allows, so
        // neither can pass for a wake.
        host.Engine.Tasks.PollSeconds = 30;
        var worker = new TaskCompletionSource();
        using var request = WebRequest.Get(fixture.Server.BaseUrl + "/gated");
        IWakingFrameWait waited = what.EndsWith("worker", StringComparison.Ordinal) ? new WaitForWorker(worker.Task) : request;
        object wait = what.StartsWith("a poll", StringComparison.Ordinal) ? new WaitForPoll(waited) : waited;
        var resumed = false;
        IEnumerator Waiter()
        {
            // KeepWaiting is checked again after each resume because a poll also resumes while the
            // awaited thing is still running. Thus resumed turns true only after the real end.
            while (waited.KeepWaiting)
            {
                yield return wait;
            }

            resumed = true;
        }

        // Sent in the worker cases too, where it takes no part in the wait; the ender releases one
        // Gate permit in all four cases.
        request.Send();
        host.Engine.CreateObject("holder").AddComponent<Holder>().StartTask(Waiter());
        host.Step();
        Assert.False(host.Engine.HasPendingWork, "a task waiting on what has not ended counts as work");
        var main = Thread.CurrentThread;
        var ender = new Thread(() =>
        {
            // Ended once the host is asleep, so the wake is what ends its sleep.
            while ((main.ThreadState & System.Threading.ThreadState.WaitSleepJoin) == 0)
            {
                Thread.Yield();
            }

            worker.SetResult();
            fixture.Server.Gate.Release();
        });
        var clock = Stopwatch.StartNew();
        ender.Start();
        // Sleeping comes before stepping, so the wake is followed by the frame that resumes the
        // task. The time limit is checked only between sleeps.
        while (!resumed && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            host.WaitForWork();
            host.Step();
        }

        // Join blocks this thread, which also satisfies the ender's sleep check, so the ender
        // finishes even if the loop above ran out of time.
        ender.Join();

        Assert.True(resumed, "the task did not resume");

        // Without the wake the host would sleep 30 s; a frame or a few run before the request's end is seen.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "the end did not wake the host");
        Assert.InRange(host.FramesRun, 2, 12);
    }
}
