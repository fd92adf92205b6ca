namespace Bramble.Code;

/// <summary>A code module that cannot be loaded; the message says what is wrong with it.</summary>
public sealed class CodeModuleException : Exception
{
    /// <summary>Creates the exception.</summary>
    public CodeModuleException()
    {
    }

    /// <summary>Creates the exception with a message.</summary>
    public CodeModuleException(string message)
        : base(message)
    {
    }

    /// <summary>Creates the exception with a message and its cause.</summary>
    public CodeModuleException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
