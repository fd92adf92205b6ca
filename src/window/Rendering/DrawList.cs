using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Bramble.Window.Rendering;

/// <summary>
/// The draw calls of one frame, recorded before any GPU work, so a frame that would draw exactly what the last
/// one drew can be told apart and its drawing skipped. Main thread only.
/// </summary>
internal sealed class DrawList
{
    private readonly List<DrawCommand> _commands = [];

    /// <summary>Recorded calls.</summary>
    public int Count => _commands.Count;

    public void Clear() => _commands.Clear();

    public void Rect(Rectangle dst, Color color) => _commands.Add(new DrawCommand(DrawKind.Rect, default, default, dst, color));

    public void Texture(Texture2D texture, Rectangle src, Rectangle dst, Color color) => _commands.Add(new DrawCommand(DrawKind.Texture, texture, src, dst, color));

    public void BeginScissor(Rectangle clip) => _commands.Add(new DrawCommand(DrawKind.BeginScissor, default, default, clip, default));

    public void EndScissor() => _commands.Add(new DrawCommand(DrawKind.EndScissor, default, default, default, default));

    /// <summary>Whether both lists draw the same calls with the same textures, places and colours.</summary>
    public bool SameAs(DrawList other) => CollectionsMarshal.AsSpan(_commands).SequenceEqual(CollectionsMarshal.AsSpan(other._commands));

    /// <summary>Issues the recorded calls (inside a drawing or texture mode).</summary>
    public void Replay()
    {
        foreach (var c in _commands)
        {
            switch (c.Kind)
            {
                case DrawKind.Rect:
                    Raylib.DrawRectangleRec(c.Dst, c.Color);
                    break;
                case DrawKind.Texture:
                    Raylib.DrawTexturePro(c.Texture, c.Src, c.Dst, Vector2.Zero, 0, c.Color);
                    break;
                case DrawKind.BeginScissor:
                    Raylib.BeginScissorMode((int)c.Dst.X, (int)c.Dst.Y, (int)c.Dst.Width, (int)c.Dst.Height);
                    break;
                case DrawKind.EndScissor:
                    Raylib.EndScissorMode();
                    break;
            }
        }
    }

    private enum DrawKind : byte
    {
        Rect,
        Texture,
        BeginScissor,
        EndScissor,
    }

    private readonly struct DrawCommand(DrawKind kind, Texture2D texture, Rectangle src, Rectangle dst, Color color) : IEquatable<DrawCommand>
    {
        public DrawKind Kind { get; } = kind;

        public Texture2D Texture { get; } = texture;

        public Rectangle Src { get; } = src;

        public Rectangle Dst { get; } = dst;

        public Color Color { get; } = color;

        public bool Equals(DrawCommand other) =>
            Kind == other.Kind
            && Texture.Id == other.Texture.Id && Texture.Width == other.Texture.Width && Texture.Height == other.Texture.Height
            && Same(Src, other.Src) && Same(Dst, other.Dst)
            && Color.R == other.Color.R && Color.G == other.Color.G && Color.B == other.Color.B && Color.A == other.Color.A;

        public override bool Equals(object? obj) => obj is DrawCommand other && Equals(other);

        public override int GetHashCode() => HashCode.Combine(Kind, Texture.Id, Dst.X, Dst.Y, Dst.Width, Dst.Height);

        private static bool Same(Rectangle a, Rectangle b) => a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height;
    }
}
