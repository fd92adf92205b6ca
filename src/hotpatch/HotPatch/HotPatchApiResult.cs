namespace OrvGameHotPatchNS;

/// <summary>The response body: the outcome and, on success, the payload.</summary>
[Serializable]
public sealed class HotPatchApiResult
{
    /// <summary>The outcome.</summary>
    public State state = new();

    /// <summary>The payload, read only when the outcome is success.</summary>
    public HotPatchResp data = new();
}
