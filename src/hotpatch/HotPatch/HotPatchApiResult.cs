using GameShell.HotPatch;

namespace OrvGameHotPatchNS;

/// <summary>The response body: the outcome and, on success, the payload.</summary>
[Serializable]
public sealed class HotPatchApiResult : QueryResult<State, HotPatchResp>
{
}
