namespace GameShell.App.Tests.Support;

/// <summary>The window tests, with a patch server of their own so that they run beside the headless ones.</summary>
[CollectionDefinition(Name)]
public sealed class WindowServerGroup : ICollectionFixture<ReleaseServer>
{
    /// <summary>The collection's name.</summary>
    public const string Name = "window release server";
}
