namespace Framework.Inner;

/// <summary>Why a delta was not applied.</summary>
/// <param name="Kind">The cause.</param>
/// <param name="FilePath">The relative path of the file at fault, if one is.</param>
/// <param name="Message">A sentence for the log; it never quotes the password.</param>
public sealed record DeltaFailure(DeltaFailureKind Kind, string? FilePath, string Message);
