namespace GameShell.Launcher.Tests.Sequence;

/// <summary>Launch runs share class-level state (the SDK slots, the hot-patch settings, the loader's module names): one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LaunchCollection
{
    public const string Name = "Launch sequence";
}
