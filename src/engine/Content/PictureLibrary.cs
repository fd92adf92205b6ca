using Bramble.Rendering;

namespace Bramble.Content;

/// <summary>
/// The engine's pictures by name: those of instantiated content bundles first, then the other picture sources
/// (a folder, the app package). It is the engine's <see cref="IPictureSource"/> service that the window host
/// draws UI images from. Main thread.
/// </summary>
public sealed class PictureLibrary : IPictureSource
{
    private readonly Dictionary<string, byte[]> _pictures = new(StringComparer.Ordinal);

    /// <summary>Sources asked, in order, for names the library does not hold itself.</summary>
    public List<IPictureSource> Sources { get; } = [];

    /// <summary>Names of the pictures held by the library itself.</summary>
    public IReadOnlyCollection<string> Names => _pictures.Keys;

    /// <summary>Adds or replaces a picture (PNG bytes).</summary>
    public void Add(string name, byte[] png)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(png);
        _pictures[name] = png;
    }

    /// <summary>The bytes added under <paramref name="name"/> (bundles' pictures only, not the fallback sources).</summary>
    public bool TryGetValue(string name, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out byte[]? png) => _pictures.TryGetValue(name, out png);

    /// <inheritdoc />
    public byte[]? GetPictureBytes(string name)
    {
        if (_pictures.TryGetValue(name, out var png))
        {
            return png;
        }

        foreach (var source in Sources)
        {
            var bytes = source.GetPictureBytes(name);
            if (bytes is not null)
            {
                return bytes;
            }
        }

        return null;
    }

    /// <summary>
    /// Makes this library the engine's picture source; a source attached in its place before is kept as the
    /// first of <see cref="Sources"/>, so nothing it served goes missing.
    /// </summary>
    public void AttachTo(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var current = engine.GetService<IPictureSource>();
        if (ReferenceEquals(current, this))
        {
            return;
        }

        if (current is not null && !Sources.Contains(current))
        {
            Sources.Insert(0, current);
        }

        engine.SetService<IPictureSource>(this);
    }
}
