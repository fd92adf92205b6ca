using System.Text.Json;
using GameShell.PatchServer;

namespace GameShell.App.Tests.Support;

/// <summary>The app's settings file for a run against a local patch server.</summary>
public static class ServerSettings
{
    /// <summary>
    /// Writes a settings file pointing every hot-patch host at <paramref name="host"/>'s service (or, with
    /// <paramref name="serviceUp"/> false, at a loopback port where nothing listens) and the content hosts at its.
    /// </summary>
    public static string Write(PatchServerHost host, TempFolder folder, bool serviceUp)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(folder);
        var origin = serviceUp ? host.ServiceUrl.GetLeftPart(UriPartial.Authority) : "http://127.0.0.1:" + LoopbackPorts.Refusing();
        var hostPort = new Uri(origin).Authority;
        var settings = new Dictionary<string, object>
        {
            ["hotpatch.host.production"] = origin,
            ["hotpatch.host.production2"] = origin,
            ["hotpatch.host.test"] = origin,
            ["hotpatch.allowPlainHttpHosts"] = new[] { hostPort },
            ["content.baseUrl.home"] = host.FirstContentHost!.BaseUrl + "App",
            ["content.baseUrl.home2"] = host.SecondContentHost!.BaseUrl + "App",
        };
        var path = folder["settings.json"];
        File.WriteAllText(path, JsonSerializer.Serialize(settings));
        return path;
    }
}
