namespace GameShell.Sdk.Tests.Receiver;

/// <summary>The callback registry is class-level, so every test that touches it runs in this one serial collection.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ReceiverSerialGroup
{
    public const string Name = "Callback registry";
}
