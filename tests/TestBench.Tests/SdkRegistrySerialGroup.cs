namespace GameShell.TestBench.Tests;

/// <summary>The SDK's callback registry and facade are class-level, so every test that uses them runs in this one serial collection.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SdkRegistrySerialGroup
{
    public const string Name = "SDK callback registry";
}
