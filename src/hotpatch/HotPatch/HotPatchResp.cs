using GameShell.HotPatch;

namespace OrvGameHotPatchNS;

/// <summary>Payload of a successful query.</summary>
[Serializable]
public sealed class HotPatchResp : QueryPayload
{
}
