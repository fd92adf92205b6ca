using GameShell.HotPatch;

namespace OrvGameInitial;

/// <summary>Payload of a successful query.</summary>
[Serializable]
public sealed class HotPatchResp : QueryPayload
{
}
