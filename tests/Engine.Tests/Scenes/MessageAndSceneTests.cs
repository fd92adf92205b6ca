/*
 * Checks message delivery, scene changes and the pause and quit calls by means of small components
 * that record what reaches them. Messages may be posted from other threads but are handed over
 * only when the main thread steps the host. Opening a scene destroys the objects of the previous
 * one, except those marked to survive, and runs the code registered for the new one. The tests
 * step the host by hand, so the expected frame and tick counts are exact.
 */
using System.Collections;
using Bramble.Hosting;
using Bramble.Logging;
using Bramble.Scenes;

namespace GameShell.Engine.Tests.Scenes;

public sealed class MessageAndSceneTests
{
    private sealed class Receiver : Component
    {
        public List<(string Payload, int Thread, long Frame)> Got { get; } = [];

        public List<string> Calls { get; } = [];

        /// <summary>
        /// Reached only through SendMessage, which finds it by the text "OnInitSuccess". Renaming
        /// it means changing the strings in the test too.
        /// </summary>
        public void OnInitSuccess(string payload) => Got.Add((payload, Environment.CurrentManagedThreadId, Engine.Time.FrameCount));

        protected override void OnFrame() => Calls.Add("frame " + Engine.Time.FrameCount);
    }

    [Fact]
    public void Messages_posted_from_a_worker_thread_arrive_on_the_main_thread_in_order_before_the_frame_calls()
    {
        using var host = new HeadlessHost();
        var receiver = host.Engine.CreateObject("VeltoManager").AddComponent<Receiver>();
        // Uses up frame 1, so messages posted afterwards are expected in frame 2.
        host.Step();
        var engine = host.Engine;
        var worker = new Thread(() =>
        {
            for (var i = 0; i < 200; i++)
            {
                engine.SendMessage("VeltoManager", "OnInitSuccess", "{\"n\":" + i + "}");
            }

            engine.SendMessage("Nobody", "OnInitSuccess", "lost");
            engine.SendMessage("VeltoManager", "NoSuchHandler", "lost");
        });
        worker.Start();
        // Waits until the worker has posted everything, so the empty list below proves that
        // posting alone delivers nothing.
        worker.Join();

        Assert.Empty(receiver.Got);
        host.Step();

        Assert.Equal(Enumerable.Range(0, 200).Select(i => "{\"n\":" + i + "}"), receiver.Got.Select(g => g.Payload));
        Assert.All(receiver.Got, g => Assert.Equal(Environment.CurrentManagedThreadId, g.Thread));
        Assert.All(receiver.Got, g => Assert.Equal(2, g.Frame));
        // One warning is for the unknown object and one for the unknown method. Neither stops the
        // 200 good messages.
        Assert.Equal(2, host.Memory.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("dropped", StringComparison.Ordinal)));
    }

    private sealed class Ticker : Component
    {
        public int Ticks { get; private set; }

        public bool Destroyed { get; private set; }

        protected override void OnFirstFrame() => StartTask(Tick());

        protected override void OnDestroyed() => Destroyed = true;

        /// <summary>
        /// Counts once when started and once per frame after that. It has no end of its own, so a
        /// growing count shows that the owner is still alive and running.
        /// </summary>
        private IEnumerator Tick()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }
    }

    [Fact]
    public void Opening_a_scene_replaces_the_active_one_and_keeps_survivors_running()
    {
        using var host = new HeadlessHost();
        var scenes = host.Engine.Scenes;
        scenes.Register("Splash", _ => host.Engine.CreateObject("Splash").AddComponent<Ticker>());
        scenes.Register("Loading", _ => host.Engine.CreateObject("GameEntry"));
        // Registering only stores the code. It throws when the scene is opened, further down.
        scenes.Register("Broken", _ => throw new InvalidOperationException("scene code failed"));

        Assert.True(scenes.Open("Splash"));
        var manager = host.Engine.CreateObject("VeltoManager");
        var kept = manager.AddComponent<Ticker>();
        var child = host.Engine.CreateObject("Child", manager);
        // Survival covers the whole branch: the child is never marked itself, yet it must still be
        // alive after the load.
        manager.SurviveSceneLoads();
        // Fetched before the next load, because afterwards the object can no longer be found by
        // name.
        var splash = host.Engine.FindObject("Splash")!.GetComponent<Ticker>()!;
        host.Steps(2);

        Assert.True(scenes.Open("Loading"));
        // Read after Open, so that exactly the two following steps are counted. Splash must stay
        // at the 2 ticks from its own two steps.
        var ticksAtLoad = kept.Ticks;
        host.Steps(2);

        Assert.True(splash.Destroyed);
        Assert.False(splash.IsAlive);
        Assert.Equal(2, splash.Ticks);
        Assert.False(kept.Destroyed);
        Assert.Equal(ticksAtLoad + 2, kept.Ticks);
        Assert.True(child.IsAlive);
        Assert.Same(manager, host.Engine.FindObject("VeltoManager"));
        Assert.NotNull(host.Engine.FindObject("GameEntry"));
        Assert.Equal("Loading", scenes.ActiveScene.Name);

        // An unknown name returns false, logs an error and leaves the current scene active.
        Assert.False(scenes.Open("Nowhere"));
        Assert.Equal("Loading", scenes.ActiveScene.Name);
        // Open returns true even though the scene's code throws. The exception is logged instead
        // of reaching the caller, and surviving objects carry on.
        Assert.True(scenes.Open("Broken"));
        host.Step();
        Assert.Contains(host.Memory.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("scene code failed", StringComparison.Ordinal));
        Assert.Contains(host.Memory.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("'Nowhere'", StringComparison.Ordinal));
        Assert.True(kept.IsAlive);
    }

    private sealed class Spawner : Component
    {
        /// <summary>
        /// Runs while the scene is being torn down, so the new object appears after the closing has
        /// begun.
        /// </summary>
        protected override void OnDestroyed() => Engine.CreateObject("Straggler").AddComponent<Ticker>();
    }

    [Fact]
    public void Objects_created_while_a_scene_closes_close_with_it()
    {
        using var host = new HeadlessHost();
        host.Engine.Scenes.Register("A", _ => host.Engine.CreateObject("Spawner").AddComponent<Spawner>());
        host.Engine.Scenes.Register("B", _ => { });
        host.Engine.Scenes.Open("A");
        host.Step();

        // Opening B closes A, which destroys the Spawner and so creates the Straggler. It must not
        // slip into B, and no task of its Ticker may be left running.
        host.Engine.Scenes.Open("B");
        host.Steps(2);

        Assert.Null(host.Engine.FindObject("Straggler"));
        Assert.Empty(host.Engine.FindAll<Ticker>(includeInactive: true));
        Assert.Equal(0, host.Engine.Tasks.RunningCount);
    }

    private sealed class Lifecycle : Component
    {
        public List<string> Calls { get; } = [];

        protected override void OnCreate() => Calls.Add("create");

        protected override void OnAppPause(bool paused) => Calls.Add(paused ? "pause" : "resume");

        protected override void OnAppQuit() => Calls.Add("quit");
    }

    [Fact]
    public void Pause_resume_and_quit_reach_created_components_only()
    {
        // No using here, because Shutdown below ends the engine and the last assert checks that it
        // did.
        var host = new HeadlessHost();
        var live = host.Engine.CreateObject("live").AddComponent<Lifecycle>();
        var hiddenObj = host.Engine.CreateObject("hidden");
        // Must come before AddComponent: on an active object OnCreate would run at once, and the
        // component would then receive the later calls.
        hiddenObj.SetActive(false);
        var hidden = hiddenObj.AddComponent<Lifecycle>();

        host.Engine.SetPaused(true);
        host.Engine.SetPaused(false);
        host.Engine.Shutdown();

        Assert.Equal(["create", "pause", "resume", "quit"], live.Calls);
        // Never created, so it hears nothing of pause, resume or quit either.
        Assert.Empty(hidden.Calls);
        Assert.True(host.Engine.IsDisposed);
    }
}
