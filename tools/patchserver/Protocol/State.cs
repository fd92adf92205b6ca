namespace GameShell.PatchServer.Protocol;

/// <summary>Outcome of a query: <see cref="code"/> 0 is success, anything else a refusal with <see cref="msg"/>.</summary>
public sealed class State
{
    /// <summary>0 for success; one of <see cref="ServiceCodes"/> otherwise.</summary>
    public int code { get; set; }

    /// <summary>Human-readable outcome.</summary>
    public string msg { get; set; } = "";
}
