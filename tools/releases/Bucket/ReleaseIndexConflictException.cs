namespace GameShell.PatchServer.Bucket;

/// <summary>The release index changed between reading it and writing it back: another publisher got there first.</summary>
public sealed class ReleaseIndexConflictException : InvalidOperationException
{
    /// <summary>A conflict described by <paramref name="message"/>.</summary>
    public ReleaseIndexConflictException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
