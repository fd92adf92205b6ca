namespace VeltoNS;

/// <summary>The error of every SDK failure callback.</summary>
public class VeltoSDKError
{
#pragma warning disable CA1051 // Records are public classes with public fields: the game's code and their JSON form use them.
    /// <summary>Name of the domain that raised the error.</summary>
    public string? errorDomain;

    /// <summary>Error code within that domain.</summary>
    public int domainCode;

    /// <summary>Message of that domain.</summary>
    public string? domainMessage;

    /// <summary>Error code of the client side.</summary>
    public int clientCode;

    /// <summary>Message of the client side.</summary>
    public string? clientMessage;

    /// <summary>Text of an exception that caused the error.</summary>
    public string? exception;
#pragma warning restore CA1051

    /// <summary>Creates a record from its fields.</summary>
    public VeltoSDKError(string? errorDomain, int domainCode, string? domainMessage, int clientCode, string? clientMessage, string? exception)
    {
        this.errorDomain = errorDomain;
        this.domainCode = domainCode;
        this.domainMessage = domainMessage;
        this.clientCode = clientCode;
        this.clientMessage = clientMessage;
        this.exception = exception;
    }

    /// <summary>"{errorDomain=…,domainCode=…}" with the messages and the exception that hold text.</summary>
    public override string ToString()
    {
        var text = new System.Text.StringBuilder("{");
        text.Append("errorDomain=").Append(errorDomain);
        text.Append(",domainCode=").Append(domainCode.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (domainMessage is not null)
        {
            text.Append(", domainMessage=").Append(domainMessage);
        }

        // The client code is only meaningful with its message.
        if (clientMessage is not null)
        {
            text.Append(", clientCode=").Append(clientCode.ToString(System.Globalization.CultureInfo.InvariantCulture));
            text.Append(", clientMessage=").Append(clientMessage);
        }

        if (exception is not null)
        {
            text.Append(", exception=").Append(exception);
        }

        return text.Append('}').ToString();
    }
}
