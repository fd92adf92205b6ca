namespace GameShell.ReleaseConsole.Adoption;

/// <summary>Queries of one channel in one span of time: answered per installed version code, and refused.</summary>
/// <param name="Start">Start of the span.</param>
/// <param name="Answered">Queries answered with state 0, by installed version code.</param>
/// <param name="Errors">Queries answered with a refusal.</param>
public sealed record AdoptionBin(DateTimeOffset Start, IReadOnlyDictionary<string, long> Answered, long Errors)
{
    /// <summary>All queries of the span.</summary>
    public long Total => Answered.Values.Sum() + Errors;
}
