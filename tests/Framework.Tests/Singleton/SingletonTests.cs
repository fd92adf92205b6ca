/*
 * Exercises the generic singleton component through a small probe type: creation on first read,
 * adoption of a component placed by hand, duplicates, and recreation after destruction. Each test
 * gets a fresh headless engine, built before Instance is read. The outcome is checked against that
 * engine's objects and its in-memory log.
 */
using Bramble.Hosting;
using Bramble.Logging;
using Framework.Inner;

namespace GameShell.Framework.Tests.Singleton;

public sealed class ProbeSingleton : Singleton<ProbeSingleton>
{
    /// <summary>
    /// Drops the remembered instance while the component stays alive, so that a test can have two
    /// live ones.
    /// </summary>
    public void Forget() => ClearInstance();
}

public sealed class SingletonTests : IDisposable
{
    private const string TooMany = "[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.";
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Counts entries of every level, so it catches the creation notice as well as the error.
    /// </summary>
    private int SingletonLines => _host.Memory.Entries.Count(e => e.Message.StartsWith("[Singleton]", StringComparison.Ordinal));

    [Fact]
    public void First_read_creates_one_surviving_object_and_logs_once()
    {
        var first = ProbeSingleton.Instance;
        var second = ProbeSingleton.Instance;

        Assert.Same(first, second);
        var name = "(singleton) GameShell.Framework.Tests.Singleton.ProbeSingleton";
        Assert.Equal(name, first.SceneObject.Name);
        Assert.True(first.SceneObject.SurvivesSceneLoads);
        Assert.Single(_host.Engine.FindAll<ProbeSingleton>());
        var info = Assert.Single(_host.Memory.Entries, e => e.Message.StartsWith("[Singleton]", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Info, info.Level);
        Assert.Equal(
            "[Singleton] An instance of GameShell.Framework.Tests.Singleton.ProbeSingleton is needed in the scene, so '" + name + " (Bramble.SceneObject)' was created with SurviveSceneLoads.",
            info.Message);
    }

    [Fact]
    public void Component_placed_by_hand_is_reused_without_creating_or_logging()
    {
        var placed = _host.Engine.CreateObject("Placed").AddComponent<ProbeSingleton>();

        Assert.Same(placed, ProbeSingleton.Instance);
        Assert.Equal(0, SingletonLines);
        Assert.Null(_host.Engine.FindObject("(singleton) GameShell.Framework.Tests.Singleton.ProbeSingleton"));
        Assert.True(placed.SceneObject.SurvivesSceneLoads);
    }

    /// <summary>
    /// Each component is forgotten as soon as it is added; otherwise B would be destroyed as a
    /// later duplicate. The read then has no remembered instance, searches the engine and meets
    /// both. Either one may be returned.
    /// </summary>
    [Fact]
    public void Two_live_instances_at_lookup_log_the_error_and_keep_both()
    {
        var a = _host.Engine.CreateObject("A").AddComponent<ProbeSingleton>();
        a.Forget();
        var b = _host.Engine.CreateObject("B").AddComponent<ProbeSingleton>();
        b.Forget();

        var found = ProbeSingleton.Instance;

        Assert.Contains(found, new[] { a, b });
        Assert.True(a.IsAlive && b.IsAlive);
        // One read with two live components leaves two error entries.
        Assert.Equal(2, _host.Memory.Entries.Count(e => e.Message == TooMany && e.Level == LogLevel.Error));
        Assert.Equal(2, _host.Engine.FindAll<ProbeSingleton>().Count);
    }

    [Fact]
    public void Later_duplicate_destroys_its_own_object()
    {
        var first = ProbeSingleton.Instance;
        var dupObject = _host.Engine.CreateObject("Dup");
        // The duplicate's object is gone as soon as AddComponent returns; no frame is stepped in
        // between.
        dupObject.AddComponent<ProbeSingleton>();

        Assert.False(dupObject.IsAlive);
        Assert.Same(first, ProbeSingleton.Instance);
        Assert.True(first.IsAlive);
    }

    [Fact]
    public void Instance_survives_scene_loads_and_is_recreated_after_destruction()
    {
        _host.Engine.Scenes.Register("Next", _ => { });
        var first = ProbeSingleton.Instance;

        _host.Engine.Scenes.Open("Next");
        Assert.Same(first, ProbeSingleton.Instance);

        first.SceneObject.Destroy();
        var second = ProbeSingleton.Instance;
        Assert.NotSame(first, second);
        Assert.True(second.IsAlive);
        // One notice for each creation: the scene load adds none.
        Assert.Equal(2, SingletonLines);
    }
}
