using GameShell.PatchServer.ContentHosts;

namespace GameShell.Framework.Tests.Support;

/// <summary>One content host on loopback for a test class, serving a temp folder; tests use their own file names.</summary>
public sealed class ContentHostFixture : IDisposable
{
    private readonly TempFolder _site = new();

    public ContentHostFixture()
    {
        // Starting is asynchronous; the fixture is built before any test of the class runs.
        Server = ContentHostServer.StartAsync(_site.Path).GetAwaiter().GetResult();
    }

    public ContentHostServer Server { get; }

    /// <summary>Writes a file of <paramref name="length"/> patterned bytes under a fresh name; returns its name and bytes.</summary>
    public (string Name, byte[] Bytes) AddFile(int length, string extension = ".zip")
    {
        var bytes = new byte[length];
        new Random(length).NextBytes(bytes);
        var name = Guid.NewGuid().ToString("N") + extension;
        _site.Write(name, bytes);
        return (name, bytes);
    }

    public string AddFile(byte[] bytes, string extension)
    {
        var name = Guid.NewGuid().ToString("N") + extension;
        _site.Write(name, bytes);
        return name;
    }

    public IReadOnlyList<ContentHostRequest> RequestsFor(string name) => Server.Requests.Where(r => r.Path == "/" + name).ToList();

    public void Dispose()
    {
        Server.Dispose();
        _site.Dispose();
    }
}
