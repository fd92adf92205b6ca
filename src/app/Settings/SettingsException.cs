namespace GameShell.App.Settings;

/// <summary>A settings file or value that cannot be used; the message names the file and the key.</summary>
public sealed class SettingsException : Exception
{
    /// <summary>Creates the error.</summary>
    public SettingsException(string message)
        : base(message)
    {
    }

    /// <summary>Creates the error with its cause.</summary>
    public SettingsException(string message, Exception inner)
        : base(message, inner)
    {
    }

    /// <summary>Creates an empty error.</summary>
    public SettingsException()
    {
    }
}
