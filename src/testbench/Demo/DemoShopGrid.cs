using Bramble.Scenes;

namespace GameShell.TestBench;

/// <summary>Stacks the shop grid's visible entries from the top, one under the other (the template and its clones share one rect). Main thread.</summary>
#pragma warning disable CA1051 // Scene data.
public sealed class DemoShopGrid : Component
{
    /// <summary>Space between entries, in reference pixels.</summary>
    public float spacing = 10;

    /// <inheritdoc />
    protected override void OnFrame()
    {
        var top = 0f;
        foreach (var child in SceneObject.Children)
        {
            if (!child.ActiveSelf || child.Rect is not { } rect)
            {
                continue;
            }

            var height = rect.Bottom - rect.Top;
            rect.Top = top;
            rect.Bottom = top + height;
            top += height + spacing;
        }
    }
}
#pragma warning restore CA1051
