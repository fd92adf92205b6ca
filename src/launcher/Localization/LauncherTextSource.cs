using System.Text;
using Bramble.Platform;

namespace GameShell.Launcher;

/// <summary>
/// The launcher's text tables built into this assembly ("TextAsset/EN" and the other twelve), as a source of
/// the engine's text resources. Hosts add it to the engine's sources.
/// </summary>
public sealed class LauncherTextSource : ITextResourceSource
{
    /// <inheritdoc />
    public string? TryRead(string name)
    {
        using var stream = typeof(LauncherTextSource).Assembly.GetManifestResourceStream(name);
        if (stream is null)
        {
            return null;
        }

        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    /// <inheritdoc />
    public override string ToString() => "launcher built-in texts";
}
