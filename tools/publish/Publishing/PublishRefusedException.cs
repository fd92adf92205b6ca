using GameShell.Publish.Packing;

namespace GameShell.Publish.Publishing;

/// <summary>Publishing refused with a cause a script can act on; <see cref="ExitCode"/> is one of <see cref="PublishExitCodes"/>.</summary>
public sealed class PublishRefusedException : ContentRefusedException
{
    /// <summary>Creates the refusal.</summary>
    public PublishRefusedException(int exitCode, string message, Exception? innerException = null)
        : base(message, innerException ?? new InvalidOperationException(message))
    {
        ExitCode = exitCode;
    }

    /// <summary>Creates a plain refusal.</summary>
    public PublishRefusedException()
    {
        ExitCode = PublishExitCodes.Refused;
    }

    /// <summary>Creates a plain refusal.</summary>
    public PublishRefusedException(string message) : base(message)
    {
        ExitCode = PublishExitCodes.Refused;
    }

    /// <summary>Creates a plain refusal.</summary>
    public PublishRefusedException(string message, Exception innerException) : base(message, innerException)
    {
        ExitCode = PublishExitCodes.Refused;
    }

    /// <summary>The process exit code for this refusal.</summary>
    public int ExitCode { get; }
}
