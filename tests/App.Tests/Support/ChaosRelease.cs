using GameShell.Publish.Records;

namespace GameShell.App.Tests.Support;

/// <summary>A release a chaos run may show: its number (the bundle's "Release N"), its record and the code release it ships.</summary>
public sealed record ChaosRelease(int Number, HotUpdateConfig Record, string CodeRelease);
