using Bramble.Hosting;
using Bramble.Platform;
using GameShell.Framework.Tests.Support;
using Loader = global::Framework.Inner.HotUpdate;

namespace GameShell.Framework.Tests.HotUpdate;

/// <summary>A headless host on the real clock sleeps while the loader waits for a module read that does not end.</summary>
public sealed class HotUpdateIdleTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly HeadlessHost _host;
    private readonly string _pipe;

    public HotUpdateIdleTests()
    {
        _host = new HeadlessHost(realClock: true, options: new EngineOptions { PersistentDataPath = _temp["persist"], PackagePath = _temp["app.zip"] })
        {
            MaxIdleWait = TimeSpan.FromMilliseconds(500),
        };
        _host.Engine.MakeCurrent();
        Loader.SetAOTMetaAssemblyNames(["core.dll"]);

        // A patched code module that is a pipe: its read waits on a worker until something opens the other end.
        _pipe = _temp["persist/HotUpdateDlls/HotUpdate.dll"];
        Directory.CreateDirectory(Path.GetDirectoryName(_pipe)!);
        var (code, output) = ToolRunner.Run("mkfifo", "/", _pipe);
        Assert.True(code == 0, "mkfifo: " + output);
    }

    public void Dispose()
    {
        ReleasePipe();
        _host.Dispose();
        _temp.Dispose();
    }

    // Opening both ends at once never blocks; closing them ends a read that waits on the pipe.
    private void ReleasePipe()
    {
        using var both = new FileStream(_pipe, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
    }

    private bool ReadEnded() => _host.Memory.Messages.Any(m => m.StartsWith("[HotUpdate]：下载HotUpdate.dll数据", StringComparison.Ordinal));

    [Fact]
    public void The_loader_waiting_for_a_module_read_lets_the_host_sleep_and_goes_on_when_the_read_ends()
    {
        _host.Engine.Tasks.PollSeconds = 0.1;
        Loader.Instance.Init(false, null);
        _host.Step();
        Assert.Contains("[下载]: 开始下载：file:///" + _pipe, _host.Memory.Messages);

        // Spinning would run thousands of frames in that second; the read's own poll runs about ten.
        Assert.InRange(_host.FramesIn(TimeSpan.FromSeconds(1)), 2, 15);
        Assert.False(ReadEnded());

        // Released again on every turn: on a loaded machine the worker may open the pipe only after a release,
        // and then waits for a writer that a single release would never bring.
        _host.RunUntil(
            () =>
            {
                ReleasePipe();
                return ReadEnded();
            },
            "the read's end");
    }
}
