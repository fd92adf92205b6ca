/*
 * Checks AliyunOSSManager from configuration to upload: refused names, prefixes and endpoints
 * without any server, then real transfers against a local S3 service. An upload needs both
 * Configure, for the download address prefix, and InitOss, for the client. Uploads report failure
 * by returning an empty text and logging a line that starts with "catch: ", so most tests check
 * both. Configure differs, as it throws on a malformed prefix.
 */
using Bramble.Hosting;
using VeltoOSS;

namespace GameShell.Media.Tests.Oss;

public sealed class AliyunOSSManagerTests : IClassFixture<OssBucket>, IDisposable
{
    private const string Prefix = "https://res.example.test";

    /// <summary>
    /// The manager is never handed this host, yet its log lines arrive here, so the host must exist
    /// before a test calls the manager.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("oss-tests-").FullName;
    private readonly AliyunOSSManager _oss = new();

    /// <summary>
    /// Sets only the prefix. Tests that need a client call InitOss themselves.
    /// </summary>
    public AliyunOSSManagerTests() => _oss.Configure(new OssUploadSettings { DownloadPathPrefix = Prefix });

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private IReadOnlyList<string> Messages => _host.Memory.Messages;

    [Fact]
    public void The_instance_is_one_for_the_process()
    {
        Assert.Same(AliyunOSSManager.GetInstance(), AliyunOSSManager.GetInstance());
    }

    [Fact]
    public void Every_upload_before_InitOss_returns_the_empty_text_and_logs_a_catch_line()
    {
        var file = File("shot.png", [1, 2, 3]);
        using var content = new MemoryStream([1, 2, 3]);

        Assert.Equal(string.Empty, _oss.UploadImage(file, "shot.png"));
        Assert.Equal(string.Empty, _oss.UploadImage(content, "shot.png"));
        Assert.Equal(string.Empty, _oss.UploadVideo(file, "clip.mp4"));
        Assert.Equal(string.Empty, _oss.UploadVideo(content, "clip.mp4"));

        // One line for each of the four overloads, each naming the call that is missing.
        Assert.Equal(4, Messages.Count(l => l.StartsWith("catch: ", StringComparison.Ordinal) && l.Contains("InitOss", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Slashes, backslashes, "?", "#", "%" and control characters are refused, as are two dots in a
    /// row even inside a name such as "a..b.png".
    /// </summary>
    public static TheoryData<string?> RefusedNames => new()
    {
        null, string.Empty, ".", "..", "../secret.png", "a..b.png", "2024/shot.png", "/shot.png", "a\\b.png", "a?x=1.png", "a#b.png", "a%2Fb.png", "a\nb.png", "a\u0000b.png",
    };

    [Theory]
    [MemberData(nameof(RefusedNames))]
    public void A_file_name_that_would_change_the_key_or_the_address_is_refused_before_anything_is_sent(string? name)
    {
        // Nothing listens on port 1: a request sent would fail differently.
        _oss.InitOss("http://127.0.0.1:1", "key-id", "key-secret");
        var file = File("any.png", [1]);

        Assert.Equal(string.Empty, _oss.UploadImage(file, name!));

        // Single also shows that nothing else was logged, such as a failed connection.
        Assert.StartsWith("catch: the file name", Assert.Single(Messages));
    }

    [Theory]
    [InlineData("")]
    [InlineData("res.example.test")]
    [InlineData("ftp://res.example.test")]
    [InlineData("https://res.example.test/")]
    [InlineData("https://res.example.test/bucket?x=1")]
    public void A_malformed_download_prefix_is_refused(string prefix)
    {
        var error = Assert.Throws<ArgumentException>(() => _oss.Configure(new OssUploadSettings { DownloadPathPrefix = prefix }));
        Assert.Equal("DownloadPathPrefix", error.ParamName);
    }

    [Fact]
    public void Without_a_download_prefix_nothing_is_uploaded()
    {
        // A new manager is needed because the constructor has already given _oss a prefix.
        var bare = new AliyunOSSManager();
        bare.InitOss("http://127.0.0.1:1", "key-id", "key-secret");

        Assert.Equal(string.Empty, bare.UploadImage(File("a.png", [1]), "a.png"));
        Assert.StartsWith("catch: no download address prefix", Assert.Single(Messages));
    }

    [Fact]
    public void A_malformed_endpoint_leaves_no_client_and_the_credentials_out_of_the_log()
    {
        // InitOss does not throw on the unsupported scheme. It logs one line, and the upload that
        // finds no client logs the second.
        _oss.InitOss("ftp://storage.example.test", "key-id-1234", "key-secret-5678");

        Assert.Equal(string.Empty, _oss.UploadImage(File("a.png", [1]), "a.png"));
        Assert.Equal(2, Messages.Count(l => l.StartsWith("catch: ", StringComparison.Ordinal)));
        Assert.DoesNotContain(Messages, l => l.Contains("key-secret-5678", StringComparison.Ordinal) || l.Contains("key-id-1234", StringComparison.Ordinal));
    }

    [S3LocalFact]
    public async Task A_video_upload_returns_the_prefix_video_and_the_name_and_the_object_is_served_to_a_plain_get()
    {
        var oss = Local();
        // The space and the non-ASCII letters test the encoding of the key, while the GUID keeps
        // runs from meeting each other's objects.
        var name = "clip 1 视频-" + Guid.NewGuid().ToString("N") + ".mp4";
        byte[] body = [0, 0, 0, 0x18, 0x66, 0x74, 0x79, 0x70, 7, 7, 7];

        var address = oss.UploadVideo(File("local.mp4", body), name);

        // The returned address holds the name unescaped; Uri does the escaping when Get requests
        // it.
        Assert.Equal(OssBucket.PublicBase + "/video/" + name, address);
        Assert.Equal(body, await Get(address));
        Assert.DoesNotContain(Messages, l => l.StartsWith("catch: ", StringComparison.Ordinal));
    }

    [S3LocalFact]
    public async Task Uploading_twice_under_one_name_gives_the_same_address_and_replaces_the_object()
    {
        var oss = Local();
        var name = "share-" + Guid.NewGuid().ToString("N") + ".jpg";
        // Differs from the first body in content and length (four bytes against three), so the
        // download shows which upload won. It also covers a stream whose size cannot be asked for.
        using var second = new OneWayStream([9, 8, 7, 6]);

        var first = oss.UploadImage(File("first.jpg", [1, 2, 3]), name);
        var again = oss.UploadImage(second, name);

        Assert.Equal(OssBucket.PublicBase + "/image/" + name, first);
        Assert.Equal(first, again);
        Assert.Equal(new byte[] { 9, 8, 7, 6 }, await Get(again));
        // The upload must leave the caller's stream open. This has to be checked here, before the
        // using declaration disposes it.
        Assert.False(second.Disposed);
    }

    [S3LocalFact]
    public void A_wrong_secret_or_a_missing_file_gives_the_empty_text_and_a_catch_line_without_the_secret()
    {
        var oss = new AliyunOSSManager();
        oss.Configure(new OssUploadSettings { DownloadPathPrefix = OssBucket.PublicBase });
        // Endpoint and key are the working ones, so the secret alone causes the failure.
        oss.InitOss(OssBucket.Endpoint, S3Local.AccessKey, "not-the-secret-4242");

        Assert.Equal(string.Empty, oss.UploadVideo(File("v.mp4", [1, 2]), "wrong-secret.mp4"));
        // Uses valid credentials, so here the absent file is the cause.
        Assert.Equal(string.Empty, Local().UploadVideo(Path.Combine(_folder, "absent.mp4"), "absent.mp4"));

        Assert.Equal(2, Messages.Count(l => l.StartsWith("catch: ", StringComparison.Ordinal)));
        Assert.DoesNotContain(Messages, l => l.Contains("not-the-secret-4242", StringComparison.Ordinal) || l.Contains(S3Local.SecretKey, StringComparison.Ordinal));
    }

    /// <summary>
    /// Gives a manager ready to upload to the local bucket, separate from _oss and from the
    /// process-wide instance.
    /// </summary>
    private static AliyunOSSManager Local()
    {
        var oss = new AliyunOSSManager();
        oss.Configure(new OssUploadSettings { DownloadPathPrefix = OssBucket.PublicBase });
        oss.InitOss(OssBucket.Endpoint, S3Local.AccessKey, S3Local.SecretKey);
        return oss;
    }

    /// <summary>
    /// Sends no credentials, so a 200 answer also proves that the object is publicly readable.
    /// </summary>
    private static async Task<byte[]> Get(string address)
    {
        using var http = new HttpClient();
        using var response = await http.GetAsync(new Uri(address));
        Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsByteArrayAsync();
    }

    /// <summary>
    /// Writes a file into this test's own folder and returns its path. The method's name hides
    /// System.IO.File within the class, hence the full name in the call below.
    /// </summary>
    private string File(string name, byte[] content)
    {
        var path = Path.Combine(_folder, name);
        System.IO.File.WriteAllBytes(path, content);
        return path;
    }

    /// <summary>A stream that can only be read forward, as a network or pipe stream.</summary>
    private sealed class OneWayStream(byte[] data) : Stream
    {
        private readonly MemoryStream _inner = new(data);

        public bool Disposed { get; private set; }

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        /// <summary>
        /// Length, Position and Seek throw, so an upload that asks for the size or rewinds fails
        /// instead of passing unnoticed.
        /// </summary>
        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        /// <summary>
        /// The base Stream routes its other read methods here by default, so this one override
        /// serves them too.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => _inner.Read(buffer, offset, count);

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            // Records that someone disposed the stream, which is how the test sees whether the
            // upload closed it.
            Disposed = true;
            base.Dispose(disposing);
        }
    }
}
