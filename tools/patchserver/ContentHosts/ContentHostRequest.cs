namespace GameShell.PatchServer.ContentHosts;

/// <summary>One request a <see cref="ContentHostServer"/> received, in arrival order.</summary>
/// <param name="Method">"HEAD" or "GET".</param>
/// <param name="Path">The request path, starting with "/".</param>
/// <param name="Range">The "Range" header, or null when the request had none.</param>
public sealed record ContentHostRequest(string Method, string Path, string? Range);
