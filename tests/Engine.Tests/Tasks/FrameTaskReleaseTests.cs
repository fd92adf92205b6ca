/*
 * Checks that a frame task ended before its natural end still runs its finally blocks, so that
 * what it holds is released. One test ends a task from outside in three ways, the other lets a
 * task stop itself in the middle of a step. The holder's event list shows what ran and in which
 * order.
 */
using System.Collections;
using Bramble.Hosting;
using Bramble.Scenes;

namespace GameShell.Engine.Tests.Tasks;

public sealed class FrameTaskReleaseTests
{
    private sealed class Holder : Component
    {
        public List<string> Events { get; } = [];

        public IEnumerator Holding()
        {
            try
            {
                Events.Add("acquired");
                while (true)
                {
                    yield return null;
                }
            }
            finally
            {
                Events.Add("released");
            }
        }

        /// <summary>
        /// StopAllTasks does not cut the running step short: the code goes on to the next yield,
        /// and only then is the finally block run. "never" must not be recorded.
        /// </summary>
        public IEnumerator StoppingItself()
        {
            try
            {
                yield return null;
                StopAllTasks();
                Events.Add("after stop");
                yield return null;
                Events.Add("never");
            }
            finally
            {
                Events.Add("released");
            }
        }
    }

    /// <summary>
    /// The texts choose the branch in the switch below. One without its own case falls to the
    /// default and destroys the object.
    /// </summary>
    public static TheoryData<string> Endings => ["stopped", "owner destroyed", "object destroyed"];

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_task_ended_early_runs_its_finally_blocks(string ending)
    {
        using var host = new HeadlessHost();
        var holder = host.Engine.CreateObject("holder").AddComponent<Holder>();
        var task = holder.StartTask(holder.Holding());
        host.Steps(2);
        // The task is still waiting inside its try block, so a later "released" can only come from
        // the ending.
        Assert.Equal(["acquired"], holder.Events);

        switch (ending)
        {
            case "stopped": holder.StopTask(task); break;
            case "owner destroyed": holder.Destroy(); break;
            default: holder.SceneObject.Destroy(); break;
        }

        // The release is required by the end of the next frame, not inside the stop or destroy
        // call itself.
        host.Step();
        Assert.Equal(["acquired", "released"], holder.Events);
        Assert.True(task.IsDone);
    }

    [Fact]
    public void A_task_stopping_itself_finishes_its_step_then_releases()
    {
        using var host = new HeadlessHost();
        var holder = host.Engine.CreateObject("holder").AddComponent<Holder>();
        holder.StartTask(holder.StoppingItself());
        host.Steps(3);
        Assert.Equal(["after stop", "released"], holder.Events);
    }
}
