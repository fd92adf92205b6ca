namespace GameShell.HotPatch.Statements;

/// <summary>
/// A release statement: the studio's signed word that <see cref="Release"/> is what devices of
/// <see cref="Channel"/> are to run, at a version that only grows for the channel, valid until
/// <see cref="Expires"/>. <see cref="Signed"/> is the exact text the signature covers; the other
/// body members are read from it.
/// </summary>
public sealed record ReleaseStatement
{
    /// <summary>Channel code the statement is for.</summary>
    public required string Channel { get; init; }

    /// <summary>Release id of the record on that channel.</summary>
    public required string Release { get; init; }

    /// <summary>Grows with every statement made for the channel (a rollback gets a new, higher one).</summary>
    public required long Version { get; init; }

    /// <summary>SHA-256 of the record's JSON text as UTF-8, 64 lower-case hexadecimal digits.</summary>
    public required string RecordSha256 { get; init; }

    /// <summary>When it was made, seconds since 1970-01-01 UTC.</summary>
    public required long Made { get; init; }

    /// <summary>When it stops being valid, seconds since 1970-01-01 UTC.</summary>
    public required long Expires { get; init; }

    /// <summary>The signed body text exactly as it was signed.</summary>
    public required string SignedText { get; init; }

    /// <summary>Id of the key that signed it (<see cref="StatementKey.IdOf"/>).</summary>
    public required string KeyId { get; init; }

    /// <summary>The signature: ECDSA P-256 over SHA-256 of <see cref="Signed"/> in UTF-8, r and s of 32 bytes each.</summary>
    public required byte[] Signature { get; init; }
}
