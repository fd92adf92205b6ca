namespace GameShell.App.Tests.Support;

/// <summary>Tests that share one patch server whose channel moved from release 2 to release 3 with deltas.</summary>
[CollectionDefinition(Name)]
public sealed class DeltaServerGroup : ICollectionFixture<DeltaReleaseServer>
{
    /// <summary>The collection's name.</summary>
    public const string Name = "delta release server";
}
