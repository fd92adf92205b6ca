namespace GameShell.Engine.Tests.Net;

/// <summary>One loopback server for the web request tests of a class.</summary>
public sealed class ServerFixture : IAsyncLifetime
{
    internal LoopbackServer Server { get; private set; } = null!;

    public async Task InitializeAsync() => Server = await LoopbackServer.StartAsync();

    public async Task DisposeAsync() => await Server.DisposeAsync();
}
