namespace Framework.Inner;

/// <summary>A file a version record lists for an archive's folder: its path relative to the folder and its MD5.</summary>
/// <param name="Path">Relative path, "/" separated.</param>
/// <param name="Md5">MD5 digest, 32 lower-case hexadecimal digits.</param>
public sealed record ExpectedFile(string Path, string Md5);
