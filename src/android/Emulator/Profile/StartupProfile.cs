namespace Bramble.Android;

/// <summary>How the SDK start ("init") answers.</summary>
public sealed class StartupProfile
{
    /// <summary>Whether start-up succeeds ("sdkInitSuccess") or fails ("sdkInitFailed" with <see cref="Error"/>).</summary>
    public bool Succeeds { get; set; } = true;

    /// <summary>With <see cref="Succeeds"/>, how many "init" calls fail before one succeeds (a start that needs retries).</summary>
    public int FailuresBeforeSuccess { get; set; }

    /// <summary>The error of a failed start.</summary>
    public SdkErrorProfile Error { get; set; } = new() { ErrorDomain = "init", DomainCode = 1001, ClientCode = 1001, ClientMessage = "sdk init failed" };

    /// <summary>Whether the SDK reports an updated app package ("packageUpdateSuccess") after a successful start.</summary>
    public bool PackageUpdated { get; set; }
}
