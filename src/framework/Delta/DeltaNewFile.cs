namespace Framework.Inner;

/// <summary>A file a delta carries whole (new, or changed too much to patch).</summary>
/// <param name="Path">Relative path in the archive's folder.</param>
/// <param name="Size">Its length in bytes.</param>
/// <param name="Md5">Its MD5, as the target record lists it.</param>
public sealed record DeltaNewFile(string Path, long Size, string Md5);
