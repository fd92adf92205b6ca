namespace GameShell.App.Tests.Support;

/// <summary>
/// Tests that open the app's window inside the test process: one after another (a process holds one window),
/// with a patch server of their own.
/// </summary>
[CollectionDefinition(Name)]
public sealed class InProcessWindowGroup : ICollectionFixture<ReleaseServer>
{
    /// <summary>The collection's name.</summary>
    public const string Name = "in-process window";
}
