/*
 * Fixes the order in which one frame calls a component's methods and its tasks. A recorder writes
 * a word at each point, and the whole list is compared after two steps, so any change of order in
 * the engine's frame loop fails here.
 */
using System.Collections;
using Bramble.Hosting;
using Bramble.Scenes;
using Bramble.Tasks;

namespace GameShell.Engine.Tests.Tasks;

public sealed class FrameOrderTests
{
    private sealed class Recorder : Component
    {
        public List<string> Calls { get; } = [];

        protected override void OnCreate() => Calls.Add("create");

        protected override void OnFirstFrame()
        {
            Calls.Add("first");
            StartTask(Routine());
        }

        protected override void OnFrame() => Calls.Add("frame");

        protected override void OnGui() => Calls.Add("gui");

        private IEnumerator Routine()
        {
            Calls.Add("task-start");
            yield return null;
            Calls.Add("task-next");
            yield return WaitForEndOfFrame.Instance;
            Calls.Add("end-of-frame");
        }
    }

    [Fact]
    public void Frame_runs_first_frame_calls_then_frame_calls_then_tasks_then_gui_then_end_of_frame()
    {
        using var host = new HeadlessHost();
        var obj = host.Engine.CreateObject("probe");
        var rec = obj.AddComponent<Recorder>();
        // OnCreate has already run when AddComponent returns, before any frame.
        Assert.Equal(["create"], rec.Calls);

        host.Step();
        host.Step();

        // Frame 1 gives first, task-start, frame, gui: StartTask runs the routine up to its first
        // yield at once, ahead of OnFrame. Frame 2 gives frame, task-next, gui, end-of-frame.
        Assert.Equal(
            ["create", "first", "task-start", "frame", "gui", "frame", "task-next", "gui", "end-of-frame"],
            rec.Calls);
    }
}
