using Bramble.Rendering;
using Bramble.Scenes;
using Bramble.Ui;
using Bramble.Window;
using Bramble.Window.Imaging;

namespace GameShell.Window.Tests.Support;

/// <summary>Helpers to put widgets on screen and look at what the window drew.</summary>
internal static class Screen
{
    /// <summary>A root object filling the reference resolution; destroy it at the end of the test.</summary>
    public static SceneObject Root(WindowHost host, string name = "TestRoot")
    {
        var root = host.Engine.CreateObject(name);
        root.Rect = UiRect.Fill();
        return root;
    }

    public static SceneObject Child(WindowHost host, SceneObject parent, string name, float x, float y, float w, float h)
    {
        var obj = host.Engine.CreateObject(name, parent);
        obj.Rect = UiRect.Fixed(x, y, w, h);
        return obj;
    }

    /// <summary>Draws one frame with a full-screen capture and returns the picture (also kept as a file for a look).</summary>
    public static ReadableImage Shot(WindowHost host, string artifacts, string name)
    {
        var render = host.Engine.RequireRenderServices();
        var relative = Path.Combine("shots", name + ".png");
        render.CaptureScreenshot(relative);
        host.RunFrame();
        var bytes = File.ReadAllBytes(Path.Combine(render.PersistentDataPath, relative));
        var image = ImageCodec.Decode(bytes) ?? throw new InvalidOperationException("The capture is not a PNG.");
        File.WriteAllBytes(Path.Combine(artifacts, name + ".png"), bytes);
        return image;
    }

    /// <summary>Pixels in the reference rect that differ clearly from <paramref name="background"/>.</summary>
    public static int Ink(WindowHost host, ReadableImage shot, RectF refRect, (byte R, byte G, byte B) background, int threshold = 60)
    {
        var (x0, y0, x1, y1) = Window(host, refRect, shot);
        var ink = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var p = shot.GetPixel(x, y);
                if (Math.Abs(p.R - background.R) + Math.Abs(p.G - background.G) + Math.Abs(p.B - background.B) > threshold)
                {
                    ink++;
                }
            }
        }

        return ink;
    }

    /// <summary>Window pixel bounds of a reference rect, clipped to the shot.</summary>
    public static (int X0, int Y0, int X1, int Y1) Window(WindowHost host, RectF refRect, ReadableImage shot)
    {
        var a = host.ToWindow(refRect.X, refRect.Y);
        var b = host.ToWindow(refRect.X + refRect.Width, refRect.Y + refRect.Height);
        return (Math.Clamp((int)a.X, 0, shot.Width), Math.Clamp((int)a.Y, 0, shot.Height), Math.Clamp((int)b.X, 0, shot.Width), Math.Clamp((int)b.Y, 0, shot.Height));
    }

    public static bool Near((byte R, byte G, byte B, byte A) p, UiColor c, int tolerance = 12) =>
        Math.Abs(p.R - c.R) <= tolerance && Math.Abs(p.G - c.G) <= tolerance && Math.Abs(p.B - c.B) <= tolerance;
}
