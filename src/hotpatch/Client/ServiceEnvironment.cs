namespace GameShell.HotPatch;

/// <summary>One service environment: the channel code, its service host and its key (never logged).</summary>
internal abstract class ServiceEnvironment
{
    protected ServiceEnvironment(string cgi, string host, string secret)
    {
        this.cgi = cgi;
        this.host = host;
        this.secret = secret;
    }

    /// <summary>The edition's channel code, as the SDK facade reports it.</summary>
    public string cgi { get; }

    /// <summary>Base URL of the service, without a trailing slash.</summary>
    public string host { get; }

    /// <summary>The environment's key; the query does not send it.</summary>
    public string secret { get; }

    // The key stays out of any text form so it cannot reach a log by accident.
    public override string ToString() => cgi + " -> " + host;
}
