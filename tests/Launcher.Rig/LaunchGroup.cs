namespace GameShell.Launcher.Tests.Sequence;

/// <summary>
/// Launch runs share the SDK's class-level state (the receiver's callback slots and instance, the splash's start
/// flags): one at a time within a test process. Hosts, keys and module names are each engine's own.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LaunchGroup
{
    public const string Name = "Launch sequence";
}
