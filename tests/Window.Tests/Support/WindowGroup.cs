namespace GameShell.Window.Tests.Support;

/// <summary>Every test that touches the window: one window per process, run one test at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowGroup : ICollectionFixture<WindowFixture>
{
    public const string Name = "Window";
}
