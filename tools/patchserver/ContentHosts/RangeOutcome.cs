namespace GameShell.PatchServer.ContentHosts;

/// <summary>What a "Range" header asks of a representation of a given length (RFC 9110, section 14).</summary>
public enum RangeOutcome
{
    /// <summary>No usable range request: a unit other than bytes, or too many pieces; send the whole file with 200.</summary>
    Whole,

    /// <summary>The header is malformed or no range overlaps the file: 416.</summary>
    Unsatisfiable,

    /// <summary>One or more satisfiable ranges: 206.</summary>
    Partial,
}
