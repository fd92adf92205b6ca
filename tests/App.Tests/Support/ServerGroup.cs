namespace GameShell.App.Tests.Support;

/// <summary>Tests that share one patch server with release 2.</summary>
[CollectionDefinition(Name)]
public sealed class ServerGroup : ICollectionFixture<ReleaseServer>
{
    /// <summary>The collection's name.</summary>
    public const string Name = "release server";
}
