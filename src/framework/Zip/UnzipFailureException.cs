namespace Framework.Inner;

/// <summary>Ends an unpack with a known cause; the utility turns it into one <see cref="UnzipFailure"/>.</summary>
internal sealed class UnzipFailureException(UnzipFailureKind kind, string? entryName, string message) : Exception(message)
{
    public UnzipFailure Failure { get; } = new(kind, entryName, message);

    public static UnzipFailureException Damaged(string entryName, string what) =>
        new(UnzipFailureKind.Damaged, entryName, "entry '" + entryName + "' " + what);
}
