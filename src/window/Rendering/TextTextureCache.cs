using Bramble.Ui;
using Bramble.Window.Text;
using Raylib_cs;

namespace Bramble.Window.Rendering;

/// <summary>Shaped texts uploaded as premultiplied textures, kept while drawn and dropped after a second unused. Main thread only.</summary>
internal sealed unsafe class TextTextureCache : IDisposable
{
    private const int KeepFrames = 60;
    private readonly TextRasterizer _rasterizer;
    private readonly Dictionary<Key, Entry> _entries = [];
    private long _frame;

    public TextTextureCache(TextRasterizer rasterizer) => _rasterizer = rasterizer;

    /// <summary>Texts shaped and uploaded since the cache was made (a measure of cache misses).</summary>
    public long Uploads { get; private set; }

    public int Count => _entries.Count;

    /// <summary>The texture of a laid-out text, shaping and uploading it on first use; null for an empty text.</summary>
    public Entry? Get(TextLayout layout, TextAlignment alignment)
    {
        if (layout.Lines.Count == 0 || layout.Size < 1 || layout.Lines.All(l => l.Length == 0))
        {
            return null;
        }

        var key = new Key(string.Join('\n', layout.Lines), layout.Size, Horizontal(alignment));
        if (_entries.TryGetValue(key, out var hit))
        {
            hit.LastUsed = _frame;
            return hit;
        }

        var raster = _rasterizer.Render(layout, alignment);
        if (raster is null)
        {
            return null;
        }

        Texture2D tex;
        fixed (byte* p = raster.Pixels)
        {
            var img = new Image { Data = p, Width = raster.Width, Height = raster.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }

        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Uploads++;
        var entry = new Entry(tex, raster.Width, raster.Height) { LastUsed = _frame };
        _entries[key] = entry;
        return entry;
    }

    /// <summary>Ends a frame: textures not drawn for a while are released.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 30 != 0)
        {
            return;
        }

        foreach (var (key, entry) in _entries.Where(e => _frame - e.Value.LastUsed > KeepFrames).ToArray())
        {
            Raylib.UnloadTexture(entry.Texture);
            _entries.Remove(key);
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values)
        {
            Raylib.UnloadTexture(e.Texture);
        }

        _entries.Clear();
    }

    private static int Horizontal(TextAlignment a) => a switch
    {
        TextAlignment.UpperCenter or TextAlignment.MiddleCenter or TextAlignment.LowerCenter => 1,
        TextAlignment.MiddleRight => 2,
        _ => 0,
    };

    internal sealed class Entry(Texture2D texture, int width, int height)
    {
        public Texture2D Texture { get; } = texture;

        public int Width { get; } = width;

        public int Height { get; } = height;

        public long LastUsed { get; set; }
    }

    private readonly record struct Key(string Text, float Size, int Align);
}
