/*
 * Checks how tasks end with their component or by their handle, and that a component destroyed in
 * mid-frame gets no more calls. Each test builds its own headless host, attaches private
 * components that record what reaches them, advances frames by hand and then reads the records.
 * Beyond the part that runs inside StartTask, a task moves on only when the host steps, so the
 * step counts fix the expected logs.
 */
using System.Collections;
using Bramble.Hosting;
using Bramble.Scenes;

namespace GameShell.Engine.Tests.Tasks;

public sealed class TaskLifetimeTests
{
    private sealed class Worker : Component
    {
        public List<string> Log { get; } = [];

        public IEnumerator Outer()
        {
            Log.Add("outer start");
            yield return Inner();
            Log.Add("outer after inner");
        }

        private IEnumerator Inner()
        {
            // Has no end, so Outer could reach its last line only if stopping this routine resumed
            // the parent.
            while (true)
            {
                Log.Add("inner " + Engine.Time.FrameCount);
                yield return null;
            }
        }
    }

    [Fact]
    public void Destroying_the_object_stops_its_tasks_and_nested_tasks_without_running_their_rest()
    {
        using var host = new HeadlessHost();
        var obj = host.Engine.CreateObject("worker");
        var worker = obj.AddComponent<Worker>();
        // StartTask runs the routine at once up to its first wait, nested routine included. That
        // gives "inner 0" before any step, and the two steps add 1 and 2.
        var task = worker.StartTask(worker.Outer());
        host.Steps(2);

        obj.Destroy();
        host.Steps(3);

        Assert.True(task.IsDone);
        Assert.Equal(["outer start", "inner 0", "inner 1", "inner 2"], worker.Log);
        Assert.Equal(0, host.Engine.Tasks.RunningCount);
    }

    [Fact]
    public void Stopping_a_task_by_handle_stops_it_and_its_nested_task()
    {
        using var host = new HeadlessHost();
        var worker = host.Engine.CreateObject("worker").AddComponent<Worker>();
        var task = worker.StartTask(worker.Outer());
        host.Step();

        worker.StopTask(task);
        host.Steps(2);

        Assert.DoesNotContain("outer after inner", worker.Log);
        // The log alone would look the same if the task were still waiting on Inner, so the
        // running count is checked too.
        Assert.Equal(0, host.Engine.Tasks.RunningCount);
    }

    private sealed class Killer : Component
    {
        public SceneObject? Victim { get; set; }

        protected override void OnFrame() => Victim?.Destroy();
    }

    private sealed class Victim : Component
    {
        public int FramesAfterDestroy { get; private set; }

        public int GuisAfterDestroy { get; private set; }

        private bool _destroyed;

        /// <summary>
        /// Counts only calls made after OnDestroyed has set the flag; the frames before the kill
        /// add zero.
        /// </summary>
        protected override void OnFrame() => FramesAfterDestroy += _destroyed ? 1 : 0;

        protected override void OnGui() => GuisAfterDestroy += _destroyed ? 1 : 0;

        protected override void OnDestroyed() => _destroyed = true;
    }

    [Fact]
    public void A_component_destroyed_during_the_frame_calls_gets_no_further_calls()
    {
        using var host = new HeadlessHost();
        var killer = host.Engine.CreateObject("killer").AddComponent<Killer>();
        var victimObj = host.Engine.CreateObject("victim");
        var victim = victimObj.AddComponent<Victim>();
        host.Step();

        // Set only after one normal frame, so the victim is already receiving calls when it is
        // destroyed.
        killer.Victim = victimObj;
        host.Steps(2);

        Assert.Equal(0, victim.FramesAfterDestroy);
        Assert.Equal(0, victim.GuisAfterDestroy);
    }
}
