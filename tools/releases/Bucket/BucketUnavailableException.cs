namespace GameShell.PatchServer.Bucket;

/// <summary>The bucket could not be reached or refused a request; the message names the request and the reason.</summary>
public sealed class BucketUnavailableException : IOException
{
    /// <summary>A failure described by <paramref name="message"/>.</summary>
    public BucketUnavailableException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
