namespace Bramble.Android;

/// <summary>
/// An SDK message the emulator handed to the engine: handler name, payload, the engine time it was due
/// (call time plus its delay) and the engine time of the frame end at which it was handed over.
/// </summary>
public sealed record SdkMessage(string Handler, string Payload, double DueAt, double SentAt);
