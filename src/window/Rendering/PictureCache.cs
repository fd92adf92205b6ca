using Bramble.Logging;
using Bramble.Rendering;
using Bramble.Window.Imaging;
using Raylib_cs;

namespace Bramble.Window.Rendering;

/// <summary>
/// Pictures by name from the engine's picture table (content bundles fill it), else from its
/// <see cref="IPictureSource"/>; decoded once and uploaded premultiplied, again when the name gets new bytes.
/// A missing picture or one that is not a PNG is logged once and drawn as its image's colour. Main thread only.
/// </summary>
internal sealed class PictureCache : IDisposable
{
    private readonly Logger _log;
    private readonly Dictionary<string, (byte[]? Bytes, Texture2D? Texture)> _textures = [];

    public PictureCache(Logger log) => _log = log;

    /// <summary>Pictures uploaded so far (a new upload may reuse a released texture's id).</summary>
    public long Loads { get; private set; }

    public Texture2D? Get(Engine engine, string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        engine.Pictures.TryGetValue(name, out var table);
        if (_textures.TryGetValue(name, out var cached) && (table is null || ReferenceEquals(table, cached.Bytes)))
        {
            return cached.Texture;
        }

        if (cached.Texture is { } stale)
        {
            Raylib.UnloadTexture(stale);
        }

        var texture = Load(engine, name, table);
        Loads++;
        _textures[name] = (table, texture);
        return texture;
    }

    public void Dispose()
    {
        foreach (var (_, t) in _textures.Values)
        {
            if (t is { } tex)
            {
                Raylib.UnloadTexture(tex);
            }
        }

        _textures.Clear();
    }

    private Texture2D? Load(Engine engine, string name, byte[]? fromTable)
    {
        var source = engine.GetService<IPictureSource>();
        byte[]? bytes = fromTable;
        try
        {
            bytes ??= source?.GetPictureBytes(name);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning("[Window] reading the picture '" + name + "' failed: " + ex.Message + "; drawing its colour.");
            return null;
        }

        if (bytes is null)
        {
            _log.Warning("[Window] picture '" + name + "' not found" + (source is null ? " in the engine's pictures (no picture source attached)" : string.Empty) + "; drawing its colour.");
            return null;
        }

        var image = ImageCodec.IsPng(bytes) ? ImageCodec.Decode(bytes) : null;
        if (image is null)
        {
            _log.Warning("[Window] picture '" + name + "' is not a readable PNG; drawing its colour.");
            return null;
        }

        var rgba = ImageCodec.ToRgba(image);
        var premul = new ReadableImage(1, 1);
        var bytesOut = new byte[rgba.Length];
        for (var i = 0; i < rgba.Length; i += 4)
        {
            var a = rgba[i + 3];
            bytesOut[i] = (byte)((rgba[i] * a) / 255);
            bytesOut[i + 1] = (byte)((rgba[i + 1] * a) / 255);
            bytesOut[i + 2] = (byte)((rgba[i + 2] * a) / 255);
            bytesOut[i + 3] = a;
        }

        premul.Replace(image.Width, image.Height, PixelLayout.Rgba32, bytesOut);
        return RaylibRenderServices.Upload(premul);
    }
}
