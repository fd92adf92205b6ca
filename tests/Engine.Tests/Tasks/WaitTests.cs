/*
 * Pins down the exact frame in which each kind of wait lets its task go on. Start hands each test
 * a host with 0.1 s frames that has already run frame 1, and a component that logs its frame and
 * GUI calls. The tests start small routines that mark the log with the current frame count when
 * they resume, step the host, and compare the marks with the expected frame and order. A task's
 * first wait therefore begins in frame 1, and every expected number counts from there.
 */
using System.Collections;
using Bramble.Hosting;
using Bramble.Scenes;
using Bramble.Tasks;

namespace GameShell.Engine.Tests.Tasks;

public sealed class WaitTests
{
    private sealed class Runner : Component
    {
        public List<string> Log { get; } = [];

        protected override void OnFrame() => Log.Add("frame " + Engine.Time.FrameCount);

        protected override void OnGui() => Log.Add("gui " + Engine.Time.FrameCount);

        public void Mark(string what) => Log.Add(what + " " + Engine.Time.FrameCount);
    }

    /// <summary>
    /// Ownership of the host passes to the caller, which must dispose it; the tests do so through a
    /// discard-like using variable.
    /// </summary>
    private static (HeadlessHost Host, Runner Runner) Start()
    {
        var host = new HeadlessHost { FrameSeconds = 0.1 };
        var runner = host.Engine.CreateObject("runner").AddComponent<Runner>();
        host.Step();
        return (host, runner);
    }

    // Resume frames with 0.1 s frames, the task started in frame 1.
    public static TheoryData<string, int> Waits => new()
    {
        { "frame", 2 },
        { "game seconds", 4 },
        { "game seconds at half speed", 6 },
        { "real seconds at time scale zero", 4 },
        { "condition", 3 },
    };

    /// <summary>
    /// A wait of 0.25 s passes 0.1, 0.2 and 0.3 s in frames 2, 3 and 4, so it ends in frame 4. At
    /// half speed each frame adds 0.05 s, and the fifth one, frame 6, reaches 0.25.
    /// </summary>
    [Theory]
    [MemberData(nameof(Waits))]
    public void Each_wait_resumes_its_task_in_the_expected_frame(string kind, int resumeFrame)
    {
        var (host, runner) = Start();
        using var _ = host;
        var flag = false;
        host.Engine.Time.TimeScale = kind switch
        {
            "game seconds at half speed" => 0.5f,
            "real seconds at time scale zero" => 0f,
            _ => 1f,
        };
        // A yielded null is the plain wait for the next frame.
        object wait = kind switch
        {
            "frame" => null!,
            "game seconds" or "game seconds at half speed" => new WaitForSeconds(0.25f),
            "real seconds at time scale zero" => new WaitForRealSeconds(0.25f),
            _ => new WaitUntil(() => flag),
        };

        runner.StartTask(Once(runner, wait));
        host.Step();
        // Frame 2 has tested the condition while it was false, so frame 3 is the first that can
        // see it true.
        flag = true;
        // Runs on to frame 8, past the latest expected resume, so that a late or second resume
        // would also show up in the log.
        host.Steps(6);

        Assert.Contains("resumed " + resumeFrame, runner.Log);
        Assert.DoesNotContain(runner.Log, l => l.StartsWith("resumed", StringComparison.Ordinal) && l != "resumed " + resumeFrame);
    }

    private static IEnumerator Once(Runner runner, object wait)
    {
        yield return wait;
        runner.Mark("resumed");
    }

    /// <summary>
    /// Twenty steps at scale zero lead to frame 21 without adding any game time. The next frame
    /// adds 0.1 s, more than the 0.05 s asked for, so the task resumes in frame 22.
    /// </summary>
    [Fact]
    public void Game_time_waits_hold_while_the_time_scale_is_zero()
    {
        var (host, runner) = Start();
        using var _ = host;
        host.Engine.Time.TimeScale = 0;
        runner.StartTask(Once(runner, new WaitForSeconds(0.05f)));
        host.Steps(20);
        Assert.DoesNotContain(runner.Log, l => l.StartsWith("resumed", StringComparison.Ordinal));

        host.Engine.Time.TimeScale = 1;
        host.Step();
        Assert.Contains("resumed 22", runner.Log);
    }

    [Fact]
    public void End_of_frame_resumes_after_gui_in_the_same_frame()
    {
        var (host, runner) = Start();
        using var _ = host;
        runner.StartTask(Twice(runner));
        host.Steps(2);

        // Drops the entries of frame 1, which Start logged before the task existed.
        var tail = runner.Log.SkipWhile(l => l != "frame 2").ToList();
        Assert.Equal(["frame 2", "gui 2", "end 2", "frame 3", "gui 3", "end 3"], tail);
    }

    /// <summary>
    /// The second wait begins at the end of a frame and must last until the end of the next one,
    /// not finish at once in the same frame.
    /// </summary>
    private static IEnumerator Twice(Runner runner)
    {
        yield return WaitForEndOfFrame.Instance;
        runner.Mark("end");
        yield return WaitForEndOfFrame.Instance;
        runner.Mark("end");
    }

    /// <summary>
    /// Each null yield costs one frame. Three yields from frame 1 finish "other" in frame 4, and
    /// two finish "child" in frame 3. Whoever waits on them resumes in that same frame, so only the
    /// log positions can show that the routine ended first.
    /// </summary>
    [Fact]
    public void A_task_waits_for_another_task_and_a_nested_routine_resumes_its_parent_in_the_frame_it_ends()
    {
        var (host, runner) = Start();
        using var _ = host;
        var other = runner.StartTask(Frames(runner, "other", 3));
        runner.StartTask(WaitFor(runner, other));
        runner.StartTask(Parent(runner));
        host.Steps(5);

        Assert.Contains("other done 4", runner.Log);
        Assert.Contains("waiter resumed 4", runner.Log);
        Assert.True(runner.Log.IndexOf("other done 4") < runner.Log.IndexOf("waiter resumed 4"));
        Assert.Contains("child done 3", runner.Log);
        Assert.Contains("parent resumed 3", runner.Log);
        Assert.True(runner.Log.IndexOf("child done 3") < runner.Log.IndexOf("parent resumed 3"));
    }

    private static IEnumerator Frames(Runner runner, string name, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            yield return null;
        }

        runner.Mark(name + " done");
    }

    private static IEnumerator WaitFor(Runner runner, FrameTask other)
    {
        yield return other;
        runner.Mark("waiter resumed");
    }

    private static IEnumerator Parent(Runner runner)
    {
        yield return Frames(runner, "child", 2);
        runner.Mark("parent resumed");
    }

    [Fact]
    public void A_throwing_wait_condition_is_logged_and_ends_only_its_task()
    {
        var (host, runner) = Start();
        using var _ = host;
        var broken = runner.StartTask(Once(runner, new WaitUntil(() => throw new InvalidOperationException("broken condition"))));
        // Needs two more frames after the start and so ends in frame 3, which shows that the
        // exception next to it did not stop the task loop.
        var healthy = runner.StartTask(Frames(runner, "healthy", 2));

        host.Steps(3);

        Assert.True(broken.IsDone);
        // The exception stays on the task handle and its message also goes to the host's log,
        // where the last assertion looks for it.
        Assert.IsType<InvalidOperationException>(broken.Error);
        Assert.Contains("healthy done 3", runner.Log);
        Assert.True(healthy.IsDone);
        Assert.Contains(host.Memory.Entries, e => e.Message.Contains("broken condition", StringComparison.Ordinal));
    }
}
