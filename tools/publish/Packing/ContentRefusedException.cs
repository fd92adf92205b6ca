namespace GameShell.Publish.Packing;

/// <summary>Content or a name that the packer will not put into a release; the message names the file.</summary>
public class ContentRefusedException : Exception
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
}
