namespace GameShell.Publish.Packing;

/// <summary>One file of a content folder.</summary>
/// <param name="RelativePath">Path inside the folder, "/" separated, as the launcher's digest list names it.</param>
/// <param name="FullPath">Where the file is read from.</param>
/// <param name="Length">Size in bytes when scanned.</param>
public sealed record ContentFile(string RelativePath, string FullPath, long Length);
