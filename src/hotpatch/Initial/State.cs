using GameShell.HotPatch;

namespace OrvGameInitial;

/// <summary>Outcome of a query as the service states it; code 0 means success.</summary>
[Serializable]
public sealed class State : QueryState
{
}
