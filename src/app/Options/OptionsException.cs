namespace GameShell.App.Options;

/// <summary>A command line that cannot be used; the message names the option.</summary>
public sealed class OptionsException : Exception
{
    /// <summary>Creates the error.</summary>
    public OptionsException(string message)
        : base(message)
    {
    }

    /// <summary>Creates an empty error.</summary>
    public OptionsException()
    {
    }

    /// <summary>Creates the error with its cause.</summary>
    public OptionsException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
