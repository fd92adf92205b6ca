/*
 * Tests a content host over real HTTP with hostile paths, all sorts of Range headers and If-Range
 * validators. TrappedFolder builds a temporary tree with a served root, a secret beside it and
 * links leading in and out, and starts a host on the root. Each test, and each row of a table,
 * gets a folder of its own, so files can be changed freely. Expected bodies are cut from the known
 * Sample bytes or compared with the short texts written at setup.
 */
using System.Text;
using GameShell.PatchServer.ContentHosts;

namespace GameShell.PatchServer.Tests;

/// <summary>A content host folder with traps around it: a secret next to the root and links that lead to it.</summary>
internal sealed class TrappedFolder : IAsyncDisposable
{
    /// <summary>
    /// The path tests search answers for this text, so it must not occur in a file that the host
    /// may serve.
    /// </summary>
    public const string SecretText = "SECRET-OUTSIDE-THE-ROOT-6f1c";

    private TrappedFolder(string top, ContentHostServer host)
    {
        Top = top;
        Host = host;
    }

    public string Top { get; }

    public string Root => Path.Combine(Top, "root");

    public ContentHostServer Host { get; }

    /// <summary>
    /// Byte i has the value i, so a wrong offset in a range answer shows up as a wrong value.
    /// </summary>
    public static byte[] Sample { get; } = Enumerable.Range(0, 100).Select(i => (byte)i).ToArray();

    public static async Task<TrappedFolder> StartAsync()
    {
        string top = Path.Combine(Path.GetTempPath(), "contenthost-" + Guid.NewGuid().ToString("N"));
        string root = Path.Combine(top, "root");
        Directory.CreateDirectory(Path.Combine(root, "sub"));
        Directory.CreateDirectory(Path.Combine(top, "outside"));
        File.WriteAllText(Path.Combine(top, "secret.txt"), SecretText);
        File.WriteAllText(Path.Combine(top, "outside", "secret.txt"), SecretText);
        File.WriteAllBytes(Path.Combine(root, "sample.bin"), Sample);
        // This file and the next tell one decoding from two. /a%20b.bin decodes to "a b.bin", and
        // /a%2520b.bin to "a%20b.bin"; decoding the latter twice would return the space file
        // instead.
        File.WriteAllText(Path.Combine(root, "a b.bin"), "space-file");
        File.WriteAllText(Path.Combine(root, "a%20b.bin"), "percent-file");
        File.WriteAllText(Path.Combine(root, "sub", "inner.txt"), "inner");
        File.WriteAllBytes(Path.Combine(root, "empty.bin"), []);
        // An absolute link out of the root; the next two lines add a relative one and a linked
        // folder, so a check of one form alone is not enough.
        File.CreateSymbolicLink(Path.Combine(root, "out-link"), Path.Combine(top, "secret.txt"));
        // Relative targets resolve from the link's own folder, so this leads from root to the
        // secret in Top.
        File.CreateSymbolicLink(Path.Combine(root, "rel-out-link"), "../secret.txt");
        Directory.CreateSymbolicLink(Path.Combine(root, "out-dir"), Path.Combine(top, "outside"));
        // Stays inside the root and must be served, so refusing links outright would fail the
        // tests.
        File.CreateSymbolicLink(Path.Combine(root, "in-link"), "sub/inner.txt");
        // Points to itself and can never be resolved; the host must answer 404 and not fail.
        File.CreateSymbolicLink(Path.Combine(root, "loop"), "loop");
        return new TrappedFolder(top, await ContentHostServer.StartAsync(root));
    }

    public Task<RawHttp.Answer> GetAsync(string target, params (string Name, string Value)[] headers) =>
        RawHttp.SendAsync(Host.Port, "GET", target, headers);

    public async ValueTask DisposeAsync()
    {
        // The host stops before its files are deleted. The recursive delete removes links as links
        // and does not follow them.
        await Host.DisposeAsync();
        Directory.Delete(Top, recursive: true);
    }
}

public sealed class ContentHostFaultTests
{
    /// <summary>
    /// Rows are the request target, the status and the body, null where just the status counts.
    /// Escapes, folders and broken encodings get the same 404 as a missing file. The last two rows
    /// pass usual Linux limits: a name of 300 characters against 255, and a path of 5024
    /// characters, made of names that are each short enough, against 4096.
    /// </summary>
    public static TheoryData<string, int, string?> Paths => new()
    {
        { "/a%2520b.bin", 200, "percent-file" },
        { "/a%20b.bin", 200, "space-file" },
        { "/in-link", 200, "inner" },
        { "/sub/inner.txt", 200, "inner" },
        { "/out-link", 404, null },
        { "/rel-out-link", 404, null },
        { "/out-dir/secret.txt", 404, null },
        { "/loop", 404, null },
        { "/%2e%2e/secret.txt", 404, null },
        { "/%252e%252e/secret.txt", 404, null },
        { "/..%2Fsecret.txt", 404, null },
        { "/sub%2F..%2F..%2Fsecret.txt", 404, null },
        { "/sub/../../secret.txt", 404, null },
        { "/%00", 400, null }, // the server refuses a NUL before any handler
        { "/sample.bin%00.txt", 400, null },
        { "/%ff", 404, null },
        { "/%", 404, null },
        { "/sub\\..\\..\\secret.txt", 404, null },
        { "/", 404, null },
        { "/sub", 404, null },
        { "/" + new string('a', 300), 404, null },
        { "/sub/" + string.Join('/', Enumerable.Repeat(new string('b', 250), 20)), 404, null },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public async Task Paths_are_decoded_once_and_never_leave_the_root(string target, int status, string? body)
    {
        await using var folder = await TrappedFolder.StartAsync();

        var answer = await folder.GetAsync(target);

        Assert.Equal(status, answer.Status);
        if (body is not null)
        {
            Assert.Equal(body, answer.Text);
        }
        // Checked for successes and refusals alike; the next line also keeps the host's folder
        // path out of error texts.
        Assert.DoesNotContain(TrappedFolder.SecretText, answer.Text, StringComparison.Ordinal);
        Assert.DoesNotContain(folder.Top, answer.Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// The last column holds the first and last byte expected, both inclusive, or nothing for an
    /// empty body. For 100 bytes, -5 means 95 to 99 and -500 is cut to the whole file. Overlapping
    /// 1-2 and 2-4 merge into 1-4, and 200- is dropped because 3-4 can still be met. Malformed or
    /// unreachable ranges give 416 with the total size, while an unknown unit is ignored and gives
    /// the whole file.
    /// </summary>
    public static TheoryData<string, int, string?, int[]> Ranges => new()
    {
        { "bytes=0-9", 206, "bytes 0-9/100", [0, 9] },
        { "bytes=95-", 206, "bytes 95-99/100", [95, 99] },
        { "bytes=-5", 206, "bytes 95-99/100", [95, 99] },
        { "bytes=-500", 206, "bytes 0-99/100", [0, 99] },
        { "bytes=90-1000", 206, "bytes 90-99/100", [90, 99] },
        { "BYTES=1-2", 206, "bytes 1-2/100", [1, 2] },
        { "bytes= 1-2 , 2-4 ", 206, "bytes 1-4/100", [1, 4] },
        { "bytes=0-0,,", 206, "bytes 0-0/100", [0, 0] },
        { "bytes=200-,3-4", 206, "bytes 3-4/100", [3, 4] },
        { "bytes=99999999999999999999999-", 416, "bytes */100", [] },
        { "bytes=100-", 416, "bytes */100", [] },
        { "bytes=-0", 416, "bytes */100", [] },
        { "bytes=5-1", 416, "bytes */100", [] },
        { "bytes=abc", 416, "bytes */100", [] },
        { "bytes=1-2-3", 416, "bytes */100", [] },
        { "bytes=", 416, "bytes */100", [] },
        { "bytes 0-1", 416, "bytes */100", [] },
        { "items=0-1", 200, null, [0, 99] },
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public async Task Every_range_form_is_answered_as_rfc_9110_says(string range, int status, string? contentRange, int[] slice)
    {
        await using var folder = await TrappedFolder.StartAsync();

        var answer = await folder.GetAsync("/sample.bin", ("Range", range));

        Assert.Equal(status, answer.Status);
        // A null expectation means that the header must be missing.
        Assert.Equal(contentRange, answer.Header("Content-Range"));
        // The end of a C# range is exclusive, hence the + 1: [95, 99] becomes 95..100, five bytes.
        byte[] expected = slice.Length == 0 ? [] : TrappedFolder.Sample[slice[0]..(slice[1] + 1)];
        Assert.Equal(expected, answer.Body);
    }

    [Fact]
    public async Task Several_ranges_come_back_as_multipart_byteranges_in_order()
    {
        await using var folder = await TrappedFolder.StartAsync();

        // Asked for out of order on purpose: the parts are expected by position, 0-1, 10-12, then
        // 98-99 for the suffix -2.
        var answer = await folder.GetAsync("/sample.bin", ("Range", "bytes=-2,0-1,10-12"));

        Assert.Equal(206, answer.Status);
        string type = answer.Header("Content-Type")!;
        Assert.StartsWith("multipart/byteranges; boundary=", type, StringComparison.Ordinal);
        // The server picks the boundary, so it is read from the header before the expected body
        // can be built.
        string boundary = type[(type.IndexOf('=', StringComparison.Ordinal) + 1)..];
        // The length must count delimiters and part headers too, not just the file bytes.
        Assert.Equal(answer.Body.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), answer.Header("Content-Length"));
        // Latin-1 maps each byte to one character, so binary parts can be compared as strings
        // without loss.
        string body = Encoding.Latin1.GetString(answer.Body);
        string Part(int first, int last) =>
            "--" + boundary + "\r\nContent-Type: application/octet-stream\r\nContent-Range: bytes " + first + "-" + last + "/100\r\n\r\n"
            + Encoding.Latin1.GetString(TrappedFolder.Sample[first..(last + 1)]);
        // The line break before a delimiter belongs to that delimiter and not to the part's data,
        // so Part does not add it and the first part has none.
        Assert.Equal(Part(0, 1) + "\r\n" + Part(10, 12) + "\r\n" + Part(98, 99) + "\r\n--" + boundary + "--\r\n", body);
    }

    [Fact]
    public async Task An_empty_file_satisfies_no_range()
    {
        await using var folder = await TrappedFolder.StartAsync();
        // Even position 0 lies past the end of an empty file, so the range cannot be met and the
        // total is given as 0.
        var answer = await folder.GetAsync("/empty.bin", ("Range", "bytes=0-"));
        Assert.Equal(416, answer.Status);
        Assert.Equal("bytes */0", answer.Header("Content-Range"));
    }

    [Fact]
    public async Task Answers_carry_strong_validators_and_if_range_decides_between_part_and_whole()
    {
        await using var folder = await TrappedFolder.StartAsync();
        // HEAD must report the same validators as GET, compared below, so a client can take them
        // from either.
        var head = await RawHttp.SendAsync(folder.Host.Port, "HEAD", "/sample.bin");
        string etag = head.Header("ETag")!;
        string lastModified = head.Header("Last-Modified")!;
        Assert.StartsWith("\"", etag, StringComparison.Ordinal);
        // The "R" format is the HTTP date form, in whole seconds and GMT.
        Assert.Equal(File.GetLastWriteTimeUtc(Path.Combine(folder.Root, "sample.bin")).ToString("R"), lastModified);

        var get = await folder.GetAsync("/sample.bin");
        Assert.Equal(etag, get.Header("ETag"));
        Assert.Equal(lastModified, get.Header("Last-Modified"));

        // A matching tag or date means the file is unchanged, so the part is sent.
        Assert.Equal(206, (await folder.GetAsync("/sample.bin", ("Range", "bytes=10-"), ("If-Range", etag))).Status);
        Assert.Equal(206, (await folder.GetAsync("/sample.bin", ("Range", "bytes=10-"), ("If-Range", lastModified))).Status);
        // A foreign tag, the weak form of the right tag, an older date and an unreadable value
        // each have to give the whole file. If-Range needs a strong match, so the W/ prefix alone
        // is enough to fail it.
        foreach (string stale in new[] { "\"other\"", "W/" + etag, "Sat, 01 Jan 2000 00:00:00 GMT", "garbage" })
        {
            var whole = await folder.GetAsync("/sample.bin", ("Range", "bytes=10-"), ("If-Range", stale));
            Assert.Equal(200, whole.Status);
            Assert.Equal(TrappedFolder.Sample, whole.Body);
        }

        // A file rewritten in place gets a new tag, so a resumed download starts over instead of splicing.
        File.WriteAllBytes(Path.Combine(folder.Root, "sample.bin"), [.. TrappedFolder.Sample, 1]);
        // Moved a minute ahead because the rewrite may fall in the same second as the first write.
        // Length (101 against 100) and time now both differ.
        File.SetLastWriteTimeUtc(Path.Combine(folder.Root, "sample.bin"), DateTime.UtcNow.AddMinutes(1));
        var changed = await folder.GetAsync("/sample.bin", ("Range", "bytes=10-"), ("If-Range", etag));
        // The old tag no longer matches, so the range is ignored and the full new content is sent.
        Assert.Equal(200, changed.Status);
        Assert.NotEqual(etag, changed.Header("ETag"));
    }
}
