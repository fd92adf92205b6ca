namespace Bramble.Platform;

/// <summary>A place built-in text resources come from (a folder, the app package, or anything a host plugs in).</summary>
public interface ITextResourceSource
{
    /// <summary>Reads the resource <paramref name="name"/> ("TextAsset/EN"), or returns null when this source lacks it.</summary>
    /// <exception cref="IOException">The resource exists but cannot be read.</exception>
    string? TryRead(string name);
}
