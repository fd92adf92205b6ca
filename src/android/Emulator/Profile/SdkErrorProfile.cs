namespace Bramble.Android;

/// <summary>An SDK error as the emulator sends it (the SDK's error record: domain, codes, messages).</summary>
public sealed class SdkErrorProfile
{
    /// <summary>Name of the domain that raised the error.</summary>
    public string? ErrorDomain { get; set; } = "sdk";

    /// <summary>Error code within the domain.</summary>
    public int DomainCode { get; set; } = 1;

    /// <summary>Message of the domain.</summary>
    public string? DomainMessage { get; set; }

    /// <summary>Error code of the client side.</summary>
    public int ClientCode { get; set; } = 1;

    /// <summary>Message of the client side.</summary>
    public string? ClientMessage { get; set; } = "failed";

    /// <summary>Text of an exception that caused the error.</summary>
    public string? Exception { get; set; }
}
