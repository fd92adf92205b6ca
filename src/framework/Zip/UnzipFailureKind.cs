namespace Framework.Inner;

/// <summary>Why an archive failed to unpack; tells a caller whether downloading the same bytes again can help.</summary>
public enum UnzipFailureKind
{
    /// <summary>The archive's data is damaged or contradicts itself (CRC, lengths, headers, authentication code).</summary>
    Damaged,

    /// <summary>The password does not open the archive's entries.</summary>
    WrongPassword,

    /// <summary>An entry is encrypted and no password was given.</summary>
    NoPassword,

    /// <summary>An entry uses a compression method this reader does not support.</summary>
    UnsupportedMethod,

    /// <summary>An entry uses an encryption this reader does not support.</summary>
    UnsupportedEncryption,

    /// <summary>An entry's name is refused (absolute, outside the output folder, or otherwise unsafe).</summary>
    RefusedName,

    /// <summary>The output folder ran out of space.</summary>
    NoSpace,

    /// <summary>The output folder could not be written (read-only, not a folder, access denied).</summary>
    WriteFailed,
}
