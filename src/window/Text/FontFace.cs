using SkiaSharp;

namespace Bramble.Window.Text;

/// <summary>One loaded font face: a file, the face index inside it and the typeface.</summary>
/// <param name="Name">A short name for logs ("cjk-sc", "thai").</param>
/// <param name="File">The font file.</param>
/// <param name="Index">Face index inside a collection (.ttc).</param>
/// <param name="Typeface">The loaded typeface.</param>
public sealed record FontFace(string Name, string File, int Index, SKTypeface Typeface) : IDisposable
{
    private readonly SKFont _probe = new(Typeface);

    /// <summary>Whether the face has a glyph for <paramref name="codepoint"/>.</summary>
    public bool Covers(int codepoint) => _probe.ContainsGlyph(codepoint);

    /// <summary>Releases the glyph probe; the typeface is the library's to release.</summary>
    public void Dispose() => _probe.Dispose();
}
