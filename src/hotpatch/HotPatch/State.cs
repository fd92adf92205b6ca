namespace OrvGameHotPatchNS;

/// <summary>Outcome of a query as the service states it; code 0 means success.</summary>
[Serializable]
public sealed class State
{
    /// <summary>0 for success; anything else is the service's error code.</summary>
    public int code;

    /// <summary>The service's message.</summary>
    public string msg = string.Empty;
}
