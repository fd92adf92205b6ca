using Bramble.Ui;

namespace Bramble.Window.Text;

/// <summary>A UI text as the window lays it out.</summary>
/// <param name="Text">The text component.</param>
/// <param name="Rect">Its box in reference pixels (after boxes grew).</param>
/// <param name="Box">Its box in screen pixels.</param>
/// <param name="Layout">Its lines, size and whether it was cut.</param>
public sealed record LaidOutText(UiText Text, RectF Rect, RectF Box, TextLayout Layout);
