namespace Framework.Inner;

/// <summary>A file a delta rebuilds from its old version with a binary patch (<see cref="ZstdPatch"/>).</summary>
/// <param name="Path">Relative path in the archive's folder; the old and the new version share it.</param>
/// <param name="SourceSize">Length of the old version the patch applies to.</param>
/// <param name="SourceMd5">MD5 of that old version.</param>
/// <param name="Size">Length of the result.</param>
/// <param name="Md5">MD5 of the result, as the target record lists it.</param>
public sealed record DeltaPatchedFile(string Path, long SourceSize, string SourceMd5, long Size, string Md5);
