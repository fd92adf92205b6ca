namespace GameShell.ReleaseConsole.Adoption;

/// <summary>One series of the service's query counter: channel code, installed content version code, state code.</summary>
public readonly record struct QueryKey(string Channel, string Installed, int Code)
{
    /// <summary>Whether the answer was a refusal.</summary>
    public bool IsError => Code != 0;
}
