namespace GameShell.App.Package;

/// <summary>The app package is missing or damaged; the message names the file.</summary>
public sealed class AppPackageException : Exception
{
    /// <summary>Creates the error.</summary>
    public AppPackageException(string message)
        : base(message)
    {
    }

    /// <summary>Creates the error with its cause.</summary>
    public AppPackageException(string message, Exception inner)
        : base(message, inner)
    {
    }

    /// <summary>Creates an empty error.</summary>
    public AppPackageException()
    {
    }
}
