using GameShell.HotPatch;

namespace OrvGameHotPatchNS;

/// <summary>What a failed query delivers (see <see cref="QueryError{TSelf, TState}"/>).</summary>
[Serializable]
public sealed class ApiError : QueryError<ApiError, State>
{
}
