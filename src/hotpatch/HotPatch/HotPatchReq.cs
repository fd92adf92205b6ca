using GameShell.HotPatch;

namespace OrvGameHotPatchNS;

/// <summary>The request body; its keys are written in this order, compactly.</summary>
[Serializable]
public sealed class HotPatchReq : QueryRequest
{
}
