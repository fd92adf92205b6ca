/*
 * Exercises the download service's file, zip and bundle jobs against a local content host, with a
 * headless engine stepped by hand. The constructor makes a fresh engine current before each test,
 * and a test then starts jobs, steps the engine until a handler has run, and checks the recorded
 * requests, the host's request log or the captured messages. The content host is a class fixture
 * shared by the tests, so they add their own files and set faults by file name.
 */
using Bramble.Content;
using Bramble.Hosting;
using Bramble.Net;
using GameShell.Framework.Tests.Support;
using GameShell.PatchServer.ContentHosts;
using DownloadService = global::Framework.Inner.Download;

namespace GameShell.Framework.Tests.Download;

public sealed class DownloadServiceTests : IClassFixture<ContentHostFixture>, IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);
    private readonly ContentHostFixture _hosts;
    private readonly HeadlessHost _host = new();
    private readonly TempFolder _temp = new();

    public DownloadServiceTests(ContentHostFixture hosts)
    {
        _hosts = hosts;
        // xUnit creates this class anew for each test. The engine has to be current before a test
        // touches the service: the check for a service that is not initialised yet counts on a
        // fresh one.
        _host.Engine.MakeCurrent();
    }

    public void Dispose()
    {
        _host.Dispose();
        _temp.Dispose();
    }

    private sealed class FileProbe
    {
        public List<WebRequest> Successes { get; } = [];

        public List<WebRequest> Failures { get; } = [];

        public List<int> ListedAtHandler { get; } = [];

        public int Calls => Successes.Count + Failures.Count;

        public Action<WebRequest> OnSuccess => r =>
        {
            Successes.Add(r);
            // Sampled inside the handler, because a count taken after the wait could not show
            // whether the job had left the list before its handler ran.
            ListedAtHandler.Add(DownloadService.Instance.allLoadingMachines.Count);
        };

        public Action<WebRequest> OnFail => r =>
        {
            Failures.Add(r);
            ListedAtHandler.Add(DownloadService.Instance.allLoadingMachines.Count);
        };
    }

    private void RunUntilCalled(FileProbe probe)
    {
        _host.RunUntilOrThrow(() => probe.Calls > 0, Timeout, "the job's handler");
        // Three more frames give a second handler call the chance to show up; the count would then
        // be 2.
        _host.Steps(3);
        Assert.Equal(1, probe.Calls);
        // One entry of 0 holds if no other job is running, so a test with two jobs at once has to
        // do its own waiting.
        Assert.Equal([0], probe.ListedAtHandler);
    }

    [Fact]
    public void Service_object_is_named_after_its_full_type_name()
    {
        Assert.Equal("(singleton) Framework.Inner.Download", DownloadService.Instance.SceneObject.Name);
    }

    [Fact]
    public void Download_before_init_sets_up_a_budget_of_one_and_init_false_keeps_a_changed_budget()
    {
        var service = DownloadService.Instance;
        Assert.False(service.IsInitOver);

        // No frame is stepped in this test, so the outcome of the request plays no part; the call
        // matters for the initialisation it triggers.
        service.DownloadFile(_hosts.Server.UrlOf("missing.bin"), null, null);
        Assert.True(service.IsInitOver);
        Assert.Equal(1, service.DefaultMaxRequestTime);

        service.DefaultMaxRequestTime = 3;
        service.Init(false);
        Assert.Equal(3, service.DefaultMaxRequestTime);
        service.Init(true);
        Assert.Equal(1, service.DefaultMaxRequestTime);
    }

    [Fact]
    public void Job_reports_progress_zero_until_its_data_request_is_sent()
    {
        var (name, _) = _hosts.AddFile(5000);
        _hosts.Server.SetFault(name, new ContentFault { Delay = TimeSpan.FromMilliseconds(300) });
        var calls = 0;

        // Both handlers count into the same variable, so a failed job also ends the wait instead
        // of running into the timeout.
        var job = DownloadService.Instance.DownloadZipFile(_hosts.Server.UrlOf(name), _temp["a.temp"], _ => calls++, (_, _) => calls++);

        Assert.Equal(0f, job.GetDownloadProgress());
        Assert.Same(job, Assert.Single(DownloadService.Instance.allLoadingMachines));
        _host.RunUntilOrThrow(() => calls > 0, Timeout, "the job");
        Assert.Equal(1f, job.GetDownloadProgress());
    }

    [Fact]
    public void File_job_delivers_the_bytes_of_a_local_file_url()
    {
        var bytes = "module bytes"u8.ToArray();
        var path = _temp.Write("HotUpdateDlls/x.dll", bytes);
        var probe = new FileProbe();

        DownloadService.Instance.DownloadFile("file://" + path, probe.OnSuccess, probe.OnFail);
        RunUntilCalled(probe);

        Assert.Equal(bytes, Assert.Single(probe.Successes).Data);
        Assert.True(_host.Memory.Contains("[下载]: 开始下载：file://" + path));
    }

    [Fact]
    public void File_job_for_a_missing_url_calls_only_the_failure_handler_with_that_request()
    {
        var probe = new FileProbe();
        var url = _hosts.Server.UrlOf("nothing-here.bin");

        DownloadService.Instance.DownloadFile(url, probe.OnSuccess, probe.OnFail);
        RunUntilCalled(probe);

        var failed = Assert.Single(probe.Failures);
        Assert.Equal(404, failed.ResponseCode);
        // A 404 is a complete answer and shows as an HTTP error, while a connection dropped midway
        // shows as a network error.
        Assert.True(failed.IsHttpError);
        Assert.Equal(url, failed.Url);
        Assert.Empty(probe.Successes);
    }

    [Fact]
    public void File_job_with_a_budget_of_two_requests_twice_and_reports_the_second_request()
    {
        var (name, _) = _hosts.AddFile(3000, ".bin");
        _hosts.Server.SetFault(name, new ContentFault { DropAfterBytes = 1000 });
        var probe = new FileProbe();
        var service = DownloadService.Instance;
        // Initialise before setting the budget: a download on a fresh service runs the
        // initialisation itself, which sets the budget to 1.
        service.Init(false);
        service.DefaultMaxRequestTime = 2;

        service.DownloadFile(_hosts.Server.UrlOf(name), probe.OnSuccess, probe.OnFail);
        RunUntilCalled(probe);

        Assert.Equal(2, _hosts.RequestsFor(name).Count(r => r.Method == "GET"));
        // Two requests but one failure: the first failed attempt leads to the retry and reaches no
        // handler.
        var failed = Assert.Single(probe.Failures);
        Assert.True(failed.IsNetworkError);
        Assert.Equal(2, _host.Memory.Messages.Count(m => m.StartsWith("[下载]: 开始下载：", StringComparison.Ordinal)));
    }

    [Fact]
    public void Content_bundle_job_hands_over_the_loaded_bundle_or_fails_for_a_file_that_is_no_bundle()
    {
        var bundle = ContentBundle.Write([new("GameStart", """{"name": "GameStart"}""")]);
        var good = _hosts.AddFile(bundle, ".bramble3d");
        var (bad, _) = _hosts.AddFile(500, ".bramble3d");
        var ok = new FileProbe();
        var broken = new FileProbe();

        DownloadService.Instance.DownloadAssetBundle(_hosts.Server.UrlOf(good), ok.OnSuccess, ok.OnFail);
        DownloadService.Instance.DownloadAssetBundle(_hosts.Server.UrlOf(bad), broken.OnSuccess, broken.OnFail);
        // The jobs overlap, so the first handler may run while the other job is still listed; the
        // empty list is checked after both have ended.
        _host.RunUntilOrThrow(() => ok.Calls > 0 && broken.Calls > 0, Timeout, "both bundle jobs");

        Assert.True(Assert.Single(ok.Successes).Bundle!.HasTemplate("GameStart"));
        // No fault is set on either file, so this job fails over its content: 500 bytes that do
        // not load as a bundle.
        Assert.Null(Assert.Single(broken.Failures).Bundle);
        Assert.Empty(DownloadService.Instance.allLoadingMachines);
    }
}
