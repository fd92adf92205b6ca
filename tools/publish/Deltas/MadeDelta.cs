using Framework.Inner;

namespace GameShell.Publish.Deltas;

/// <summary>A delta archive written by <see cref="DeltaMaker"/>.</summary>
/// <param name="Path">Where it was written.</param>
/// <param name="Size">Its length in bytes.</param>
/// <param name="Md5">Its MD5.</param>
/// <param name="Manifest">What it does.</param>
public sealed record MadeDelta(string Path, long Size, string Md5, DeltaManifest Manifest);
