namespace Framework.Inner;

/// <summary>The cipher an entry's data is encrypted with.</summary>
internal enum EntryCipher
{
    None,
    Classic,
    Aes,
}
