namespace Bramble.Android;

/// <summary>An SDK message the emulator handed to the engine: handler name, payload and the engine time it was sent.</summary>
public sealed record SdkMessage(string Handler, string Payload, double SentAt);
