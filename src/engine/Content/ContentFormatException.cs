namespace Bramble.Content;

/// <summary>A scene file or content bundle that is not of the object-tree format; the message names what is wrong.</summary>
public sealed class ContentFormatException : Exception
{
    /// <summary>Creates the exception.</summary>
    public ContentFormatException()
    {
    }

    /// <summary>Creates the exception with a message.</summary>
    public ContentFormatException(string message)
        : base(message)
    {
    }

    /// <summary>Creates the exception with a message and its cause.</summary>
    public ContentFormatException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
