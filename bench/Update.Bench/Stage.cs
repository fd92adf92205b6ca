/*
 * Sets up the server side of a bench run in one folder: starts a patch server, optionally puts
 * relays in front of its two content URLs, packs and publishes a release, and writes app settings
 * that point there. The order matters, because the content URLs are known only once the server and
 * relays run, and both the packed release and the settings contain them. The resulting Stage owns
 * the server and relays until Dispose.
 */
using System.Text.Json;

namespace GameShell.Update.Bench;

/// <summary>A release packed by the packer, published to a patch server of its own, and the app's settings for it.</summary>
internal sealed class Stage : IDisposable
{
    private readonly PatchServer _server;
    private readonly IReadOnlyList<ThrottledRelay> _relays;

    private Stage(string folder, PatchServer server, IReadOnlyList<ThrottledRelay> relays, string settings, string password, IReadOnlyList<Archive> archives, JsonElement record)
    {
        Folder = folder;
        _server = server;
        _relays = relays;
        Settings = settings;
        Password = password;
        Archives = archives;
        Record = record;
    }

    /// <summary>One archive of the record: its name, size, download URL and the folder it unpacks to.</summary>
    public sealed record Archive(string Name, long Size, string Url, string FolderName, IReadOnlyList<(string File, string Md5)> Files);

    public string Folder { get; }

    public string Settings { get; }

    public string Password { get; }

    public IReadOnlyList<Archive> Archives { get; }

    public JsonElement Record { get; }

    /// <param name="bytesPerSecond">When set, the archives are served through relays at this rate (a slow link).</param>
    public static Stage Prepare(Repo repo, string folder, string content, Dictionary<string, string> env, double? bytesPerSecond = null)
    {
        Directory.CreateDirectory(folder);
        string root = Path.Combine(folder, "server");
        var server = PatchServer.Start(repo.ServerDll, root);
        var relays = new List<ThrottledRelay>();
        string content1 = server.Content1, content2 = server.Content2;
        // With a rate, both content URLs are replaced by the relays' URLs, so the pack command and
        // the settings below pick them up; the service origin stays direct.
        if (bytesPerSecond is { } rate)
        {
            (var r1, content1) = ThrottledRelay.Start(server.Content1, rate);
            (var r2, content2) = ThrottledRelay.Start(server.Content2, rate);
            relays.AddRange([r1, r2]);
        }

        string release = Path.Combine(folder, "release");
        // Pack writes the release folder that publish then reads. Must throws if either command
        // exits with a code other than 0.
        Tool.Must(repo.Root, env, "dotnet", repo.PackerDll, "pack", "--content", content, "--out", release, "--game-ver", "1.1.0", "--inner-code", "2",
            "--shop-ver", "1", "--previous", repo.Release1Record, "--base-url", content1, "--base-url2", content2);
        Tool.Must(repo.Root, env, "dotnet", repo.PackerDll, "publish", "--release-dir", release, "--server", root, "--channel", "korrin_wraith");

        string hostPort = server.ServiceOrigin["http://".Length..];
        string settings = Path.Combine(folder, "bench.settings.json");
        File.WriteAllText(settings, JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["hotpatch.host.production"] = server.ServiceOrigin,
            ["hotpatch.host.production2"] = server.ServiceOrigin,
            ["hotpatch.host.test"] = server.ServiceOrigin,
            ["hotpatch.allowPlainHttpHosts"] = new[] { hostPort },
            ["content.baseUrl.home"] = content1,
            ["content.baseUrl.home2"] = content2,
            ["content.baseUrl.oversea"] = content1,
            ["content.baseUrl.oversea2"] = content2,
        }));

        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(release, "HotUpdateConfig.json")));
        // Clone detaches the element from doc, which is disposed when this method returns; without
        // it, reading Record later would throw.
        var record = doc.RootElement.Clone();
        var archives = new List<Archive>();
        foreach (var a in record.GetProperty("AllAssetDatas").EnumerateArray())
        {
            string name = a.GetProperty("AssetName").GetString()!;
            string folderName = Path.GetFileNameWithoutExtension(name);
            // The key of the file list is built from the archive's name: "Lua.zip" gives the
            // folder name "Lua" and the key "AllLuaFileMD5Codes". GetProperty throws when the
            // record has no such key.
            var list = record.GetProperty("All" + folderName + "FileMD5Codes").EnumerateArray()
                .Select(f => (f.GetProperty("fileName").GetString()!, f.GetProperty("md5Code").GetString()!)).ToList();
            archives.Add(new Archive(name, a.GetProperty("AssetSize").GetInt64(), a.GetProperty("DownloadUrl").GetString()!, folderName, list));
        }

        // The password comes from the same env the packer ran with; the indexer throws if the key
        // is absent.
        return new Stage(folder, server, relays, settings, env["GAMESHELL_ARCHIVE_PASSWORD"], archives, record);
    }

    public void Dispose()
    {
        // Relays stop before the server they forward to. Without a rate the list is empty.
        foreach (var relay in _relays)
        {
            relay.Dispose();
        }

        _server.Dispose();
    }
}
