using System.Text.Json;

namespace GameShell.Update.Bench;

/// <summary>A release packed by the packer, published to a patch server of its own, and the app's settings for it.</summary>
internal sealed class Stage : IDisposable
{
    private readonly PatchServer _server;

    private Stage(string folder, PatchServer server, string settings, string password, IReadOnlyList<Archive> archives, JsonElement record)
    {
        Folder = folder;
        _server = server;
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

    public static Stage Prepare(Repo repo, string folder, string content, Dictionary<string, string> env)
    {
        Directory.CreateDirectory(folder);
        string root = Path.Combine(folder, "server");
        var server = PatchServer.Start(repo.ServerDll, root);
        string release = Path.Combine(folder, "release");
        Tool.Must(repo.Root, env, "dotnet", repo.PackerDll, "pack", "--content", content, "--out", release, "--game-ver", "1.1.0", "--inner-code", "2",
            "--shop-ver", "1", "--previous", repo.Release1Record, "--base-url", server.Content1, "--base-url2", server.Content2);
        Tool.Must(repo.Root, env, "dotnet", repo.PackerDll, "publish", "--release-dir", release, "--server", root, "--channel", "korrin_wraith");

        string hostPort = server.ServiceOrigin["http://".Length..];
        string settings = Path.Combine(folder, "bench.settings.json");
        File.WriteAllText(settings, JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["hotpatch.host.production"] = server.ServiceOrigin,
            ["hotpatch.host.production2"] = server.ServiceOrigin,
            ["hotpatch.host.test"] = server.ServiceOrigin,
            ["hotpatch.allowPlainHttpHosts"] = new[] { hostPort },
            ["content.baseUrl.home"] = server.Content1,
            ["content.baseUrl.home2"] = server.Content2,
            ["content.baseUrl.oversea"] = server.Content1,
            ["content.baseUrl.oversea2"] = server.Content2,
        }));

        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(release, "HotUpdateConfig.json")));
        var record = doc.RootElement.Clone();
        var archives = new List<Archive>();
        foreach (var a in record.GetProperty("AllAssetDatas").EnumerateArray())
        {
            string name = a.GetProperty("AssetName").GetString()!;
            string folderName = Path.GetFileNameWithoutExtension(name);
            var list = record.GetProperty("All" + folderName + "FileMD5Codes").EnumerateArray()
                .Select(f => (f.GetProperty("fileName").GetString()!, f.GetProperty("md5Code").GetString()!)).ToList();
            archives.Add(new Archive(name, a.GetProperty("AssetSize").GetInt64(), a.GetProperty("DownloadUrl").GetString()!, folderName, list));
        }

        return new Stage(folder, server, settings, env["GAMESHELL_ARCHIVE_PASSWORD"], archives, record);
    }

    public void Dispose() => _server.Dispose();
}
