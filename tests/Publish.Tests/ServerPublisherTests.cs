/*
 * Takes packed releases through ServerPublisher into a ReleaseStore, then checks the copied
 * archives, the index and, in two tests, the answers of a running PatchServerHost. Each test makes
 * its own ContentFixture and server folder, so nothing passes between tests. Within a test the
 * order of calls counts: a release is packed into its folder before Publish is given that folder,
 * and a release that keeps archives from an earlier one needs the earlier one published first.
 * Refusals are checked together with what they must leave untouched.
 */
using System.Net.Http.Json;
using System.Text;
using GameShell.PatchServer;
using GameShell.PatchServer.Protocol;
using GameShell.PatchServer.Releases;
using GameShell.Publish.Packing;
using GameShell.Publish.Publishing;
using GameShell.Publish.Records;

namespace GameShell.Publish.Tests;

public sealed class ServerPublisherTests
{
    [Fact]
    public async Task Published_release_is_answered_by_the_service_and_its_archives_lie_at_their_url_paths()
    {
        using var content = new ContentFixture();
        var first = content.Pack("1");
        var store = new ReleaseStore(content.NewFolder("server"));
        var publisher = new ServerPublisher(store);

        var outcome = publisher.Publish(content.NewFolder("1"), "korrin_wraith");

        Assert.Equal("1", outcome.Release);
        foreach (var archive in first.Archives)
        {
            // Both home hosts share the path "/App/<folder>/<ver>/<name>", both overseas hosts too.
            string served = Path.Combine(store.ContentRoot, "App", Path.GetFileNameWithoutExtension(archive.Entry.AssetName), "1", archive.Entry.AssetName);
            // For AssetBundle.zip this compares against App/AssetBundle/1/AssetBundle.zip under
            // the content root, byte for byte, because the record's size and digests describe
            // exactly the packed bytes.
            Assert.Equal(File.ReadAllBytes(archive.ArchivePath!), File.ReadAllBytes(served));
        }
        // Hosts that share a path also share the one file, so the count does not grow with the
        // number of URLs an archive has.
        Assert.Equal(3, outcome.CopiedFiles.Count);

        // The host is given only the root folder, so its answer has to come from what Publish left
        // on disk.
        await using var host = await PatchServerHost.StartAsync(new PatchServerOptions { Root = store.Root });
        using var http = new HttpClient();
        // The property names, gameVresion included, and the getBunble route below are sent exactly
        // as spelled here; correcting the spelling on one side alone would break the exchange.
        string body = "{\"timestamp\":1,\"os\":\"android\",\"gameId\":\"korrin_wraith\",\"puid\":\"p\",\"pnVersion\":3,\"gameVresion\":0,\"distributor\":\"\",\"pn\":\"x\"}";
        using var response = await http.PostAsync(new Uri(host.ServiceUrl, "/getBunble"), new StringContent(body, Encoding.UTF8, "application/json"));
        var answer = await response.Content.ReadFromJsonAsync<HotPatchApiResult>();
        Assert.Equal(0, answer!.state.code);
        // The record file is read and written again without indentation, so the service must
        // answer with the compact text, whatever the layout of the file on disk.
        Assert.Equal(VersionRecordJson.Write(VersionRecordJson.ReadFile(first.RecordPath), indented: false), answer.data!.content);
        Assert.Equal("1.0.1", answer.data.gameVersion);
    }

    [Fact]
    public async Task Archives_of_a_published_release_are_fetched_with_head_and_ranged_get_from_both_content_hosts()
    {
        using var content = new ContentFixture();
        // The host starts before packing because its content hosts' addresses go into the packed
        // record's URLs. ServeContent makes the two content hosts used below available.
        await using var host = await PatchServerHost.StartAsync(new PatchServerOptions { Root = content.NewFolder("server"), ServeContent = true });
        // Two running hosts fill all four URL slots. App is joined without a slash, so BaseUrl has
        // to end in one for the /App/ paths asserted at the end.
        var hosts = new ContentHostUrls(host.FirstContentHost!.BaseUrl + "App", host.SecondContentHost!.BaseUrl + "App", host.FirstContentHost.BaseUrl + "App", host.SecondContentHost.BaseUrl + "App");
        var packed = new ReleasePacker(new FrameworkArchiveWriter()).Pack(new PackRequest
        {
            ContentRoot = content.Content,
            OutputDirectory = content.NewFolder("1"),
            Password = ContentFixture.Password,
            Hosts = hosts,
            GameVer = "1.0.1",
            GameVerInnerCode = 1,
            ShopVer = 3,
        });
        // Publishing through the running host's own store puts the archives under the root it is
        // already serving.
        new ServerPublisher(host.Store).Publish(content.NewFolder("1"), "korrin_wraith");

        using var http = new HttpClient();
        foreach (var archive in packed.Archives)
        {
            byte[] bytes = File.ReadAllBytes(archive.ArchivePath!);
            foreach (string url in new[] { archive.Entry.DownloadUrl, archive.Entry.DownloadUrl_Backup })
            {
                using var head = await http.SendAsync(new HttpRequestMessage(HttpMethod.Head, url));
                Assert.Equal(200, (int)head.StatusCode);
                // A HEAD answer has no body, so the length header alone must carry the size
                // written in the record.
                Assert.Equal(archive.Entry.AssetSize, head.Content.Headers.ContentLength);

                using var ranged = new HttpRequestMessage(HttpMethod.Get, url);
                // An open range starting at 10 asks for everything after the first ten bytes, as a
                // resumed download does: an archive of 5000 bytes would return 4990.
                ranged.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(10, null);
                using var rest = await http.SendAsync(ranged);
                Assert.Equal(206, (int)rest.StatusCode);
                Assert.Equal(bytes[10..], await rest.Content.ReadAsByteArrayAsync());
            }
        }
        // The request logs show that the main and backup URLs reach different hosts: the HEAD was
        // seen by the first, a ranged GET by the second.
        Assert.Contains(host.FirstContentHost.Requests, r => r.Method == "HEAD" && r.Path == "/App/AssetBundle/1/AssetBundle.zip");
        Assert.Contains(host.SecondContentHost.Requests, r => r.Range is not null && r.Path == "/App/TextAB/1/TextAB.zip");
    }

    [Fact]
    public void Next_release_copies_only_changed_archives_and_never_overwrites_published_bytes()
    {
        using var content = new ContentFixture();
        var first = content.Pack("1");
        var store = new ReleaseStore(content.NewFolder("server"));
        var publisher = new ServerPublisher(store);
        publisher.Publish(content.NewFolder("1"), "korrin_wraith");

        content.Write("TextAB/EN.txt", "changed"u8.ToArray());
        // Passing the first record lets this pack keep unchanged archives at their old version;
        // only TextAB has new content, so only TextAB.zip is packed anew.
        content.Pack("2", first.Record);
        var second = publisher.Publish(content.NewFolder("2"), "korrin_wraith", percent: 30);
        // Distinct folds repeated file names, so this checks which archives were copied rather
        // than how many copies were made.
        Assert.Equal(["TextAB.zip"], second.CopiedFiles.Select(Path.GetFileName).Distinct());
        // A publish with a percentage goes to Staged and leaves Current alone, which is why
        // Current is still release 1 at the end of the test.
        Assert.Equal(30, store.ReadIndex().Channels["korrin_wraith"].Staged!.Percent);

        // Another packing of the same versions makes different archive bytes: publishing it must not replace what devices fetch.
        content.Pack("9");
        string served = Path.Combine(store.ContentRoot, "App", "AssetBundle", "1", "AssetBundle.zip");
        byte[] before = File.ReadAllBytes(served);
        // Release 9 was packed without a previous record, so its archives claim version 1 paths
        // that are already taken. The checks below hold the refusal to leaving the served bytes,
        // the records and the channel as they were.
        var refused = Assert.Throws<ContentRefusedException>(() => publisher.Publish(content.NewFolder("9"), "korrin_wraith"));
        Assert.Contains("already holds a different archive", refused.Message, StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllBytes(served));
        Assert.False(File.Exists(store.RecordPath("9")));
        Assert.Equal("1", store.ReadIndex().Channels["korrin_wraith"].Current);
    }

    /// <summary>
    /// Release 2 is packed against release 1 with nothing changed, so it relies on archives that
    /// only release 1's folder holds, and this store has never received them.
    /// </summary>
    [Fact]
    public void A_kept_archive_that_was_never_published_is_refused()
    {
        using var content = new ContentFixture();
        var first = content.Pack("1");
        content.Pack("2", first.Record);
        var store = new ReleaseStore(content.NewFolder("server"));

        var refused = Assert.Throws<ContentRefusedException>(() => new ServerPublisher(store).Publish(content.NewFolder("2"), "korrin_wraith"));

        Assert.Contains("publish the release that packed it first", refused.Message, StringComparison.Ordinal);
        // The refusal has to come before the content folder is even created, and the index of an
        // unused store reads as having no channels.
        Assert.False(Directory.Exists(store.ContentRoot));
        Assert.Empty(store.ReadIndex().Channels);
    }
}
