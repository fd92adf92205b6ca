namespace Framework.Inner;

/// <summary>The cause of a failed unpack: its kind, the entry it happened at (if any) and a message for the log.</summary>
/// <param name="Kind">What kind of failure it was.</param>
/// <param name="EntryName">The entry being unpacked when it failed, or null when it was not at an entry.</param>
/// <param name="Message">A message naming the cause, fit for the log (never a password).</param>
public sealed record UnzipFailure(UnzipFailureKind Kind, string? EntryName, string Message)
{
    /// <summary>True when the same archive bytes would fail again the same way, so downloading them again cannot help.</summary>
    public bool IsPermanentForSameBytes => Kind is UnzipFailureKind.WrongPassword or UnzipFailureKind.NoPassword
        or UnzipFailureKind.UnsupportedMethod or UnzipFailureKind.UnsupportedEncryption or UnzipFailureKind.RefusedName;
}
