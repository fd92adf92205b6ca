using System.IO.Compression;
using Bramble.Hosting;
using Bramble.Net;

namespace GameShell.Engine.Tests.Net;

public sealed class WebRequestLocalTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so fixed names such as app.zip never meet
    /// those of another case.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("engine-web-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static WebRequest Run(HeadlessHost host, WebRequest request)
    {
        request.Send();
        host.RunUntilOrThrow(() => request.IsDone, TimeSpan.FromSeconds(10), request.ToString());
        return request;
    }

    /// <summary>
    /// The archive is closed when the method returns, so the caller gets the path of a finished
    /// zip. Create mode refuses an existing file, so call this once per test.
    /// </summary>
    private string MakePackage()
    {
        var package = Path.Combine(_dir, "app.zip");
        using var zip = ZipFile.Open(package, ZipArchiveMode.Create);
        // The entry's stream must be closed before the next entry is created, because a zip being
        // written allows one open entry at a time.
        using (var s = zip.CreateEntry("assets/HotUpdateDlls/HotUpdate.dll").Open())
        {
            s.Write(LoopbackServer.Payload);
        }

        // The trailing slash makes this a folder entry without content, which the missing-content
        // test asks for.
        zip.CreateEntry("assets/AssetBundle/");
        return package;
    }

    [Fact]
    public void File_urls_read_the_file_with_either_slash_count()
    {
        using var host = new HeadlessHost();
        // The space goes into the URL unescaped, so the path must be found without
        // percent-encoding.
        var path = Path.Combine(_dir, "a b.bin");
        File.WriteAllBytes(path, LoopbackServer.Payload);

        // "file:///" joined to an absolute path gives four slashes; both forms name the same file.
        foreach (var url in new[] { "file://" + path, "file:///" + path })
        {
            using var request = Run(host, WebRequest.Get(url));
            Assert.False(request.IsNetworkError, request.Error);
            Assert.Equal(LoopbackServer.Payload, request.Data);
            Assert.Equal(1f, request.DownloadProgress);
        }

        using var head = Run(host, WebRequest.Head("file://" + path));
        Assert.Equal("5000", head.GetResponseHeader("Content-Length"));
    }

    [Fact]
    public void Package_urls_read_an_entry_of_the_app_package()
    {
        using var host = new HeadlessHost();
        var package = MakePackage();
        using var request = Run(host, WebRequest.Get("jar:file://" + package + "!/assets/HotUpdateDlls/HotUpdate.dll"));

        Assert.False(request.IsNetworkError, request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(LoopbackServer.Payload, request.Data);
    }

    [Theory]
    [InlineData("file")]
    [InlineData("package")]
    public void Local_urls_honour_a_range_like_a_file_server(string kind)
    {
        using var host = new HeadlessHost();
        var path = Path.Combine(_dir, "archive.zip.bin");
        File.WriteAllBytes(path, LoopbackServer.Payload);
        var url = kind == "file" ? "file://" + path : "jar:file://" + MakePackage() + "!/assets/HotUpdateDlls/HotUpdate.dll";
        WebRequest Ranged(string range)
        {
            var request = WebRequest.Get(url);
            request.SetRequestHeader("Range", range);
            return Run(host, request);
        }

        using var tail = Ranged("bytes=1000-");
        // Both ends of a range are inclusive: 10-19 is ten bytes and matches the slice 10..20.
        using var middle = Ranged("bytes=10-19");
        // The last byte of the 5000 is at offset 4999, so a start of 5000 is the first that cannot
        // be met and gives 416.
        using var past = Ranged("bytes=5000-");
        // A range in a unit other than bytes is ignored, and the whole content comes back with
        // 200.
        using var odd = Ranged("lines=1-2");

        Assert.Equal(206, tail.ResponseCode);
        Assert.Equal(LoopbackServer.Payload[1000..], tail.Data);
        Assert.Equal("bytes 1000-4999/5000", tail.GetResponseHeader("Content-Range"));
        Assert.Equal("4000", tail.GetResponseHeader("Content-Length"));
        Assert.Equal(LoopbackServer.Payload[10..20], middle.Data);
        Assert.True(past.IsHttpError);
        Assert.Equal(416, past.ResponseCode);
        Assert.Equal(200, odd.ResponseCode);
        Assert.Equal(LoopbackServer.Payload, odd.Data);
    }

    [Theory]
    [InlineData("jar:file://{package}!/assets/HotUpdateDlls/Missing.dll", "assets/HotUpdateDlls/Missing.dll")]
    [InlineData("jar:file://{package}!/assets/AssetBundle/", "assets/AssetBundle")]
    [InlineData("jar:file://{dir}/nopackage.zip!/assets/x", "nopackage.zip")]
    [InlineData("jar:file://{package}/assets/x", "!/")]
    [InlineData("file://{dir}/missing.bin", "missing.bin")]
    [InlineData("ftp://example/x", "Unsupported")]
    public void Missing_local_content_is_a_network_error_naming_it(string pattern, string named)
    {
        using var host = new HeadlessHost();
        // Attribute arguments must be constants, so the real paths are filled in here. MakePackage
        // runs in each case, even when the pattern does not use the package.
        var url = pattern.Replace("{package}", MakePackage(), StringComparison.Ordinal).Replace("{dir}", _dir, StringComparison.Ordinal);
        using var request = Run(host, WebRequest.Get(url));

        Assert.True(request.IsNetworkError);
        // Missing local content is not reported as an HTTP failure such as 404, so a caller must
        // test IsNetworkError for it.
        Assert.False(request.IsHttpError);
        Assert.Contains(named, request.Error, StringComparison.Ordinal);
    }
}
