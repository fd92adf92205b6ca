namespace GameShell.Publish.Packing;

/// <summary>Content, a name or a target that the packer will not use; the message names it.</summary>
public sealed class ContentRefusedException : Exception
{
    /// <summary>Creates the refusal.</summary>
    public ContentRefusedException(string message) : base(message)
    {
    }

    /// <summary>Creates the refusal.</summary>
    public ContentRefusedException()
    {
    }

    /// <summary>Creates the refusal.</summary>
    public ContentRefusedException(string message, Exception innerException) : base(message, innerException)
    {
    }

    /// <summary>The process exit code for this refusal, one of <see cref="Publishing.PublishExitCodes"/>; by default the plain refusal.</summary>
    public int ExitCode { get; init; } = Publishing.PublishExitCodes.Refused;
}
