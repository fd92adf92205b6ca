namespace Bramble.Android;

/// <summary>A profile of the SDK emulator that cannot be used; names the file and the field.</summary>
public sealed class SdkProfileException : Exception
{
    /// <summary>Creates the exception.</summary>
    public SdkProfileException(string source, string field, string problem, Exception? inner = null)
        : base("SDK emulator profile " + source + ": field " + field + " " + problem, inner)
    {
        ProfileSource = source;
        Field = field;
    }

    /// <summary>Creates an exception with a message only.</summary>
    public SdkProfileException()
        : this("<profile>", "$", "is invalid")
    {
    }

    /// <summary>Creates an exception with a message only.</summary>
    public SdkProfileException(string message)
        : base(message)
    {
        ProfileSource = "<profile>";
        Field = "$";
    }

    /// <summary>Creates an exception with a message and a cause.</summary>
    public SdkProfileException(string message, Exception innerException)
        : base(message, innerException)
    {
        ProfileSource = "<profile>";
        Field = "$";
    }

    /// <summary>The file (or source name) of the profile.</summary>
    public string ProfileSource { get; }

    /// <summary>The JSON path of the wrong field, for example "$.ads.loadSeconds".</summary>
    public string Field { get; }
}
