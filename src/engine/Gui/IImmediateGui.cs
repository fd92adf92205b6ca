using System.Numerics;
using Bramble.Ui;

namespace Bramble.Gui;

/// <summary>
/// The immediate-mode GUI: controls are declared anew in every component's GUI call
/// (<see cref="Scenes.Component.OnGui"/>) and drawn on top of everything else that frame. Coordinates are
/// screen pixels, top-left origin. Reached with <c>engine.GetService&lt;IImmediateGui&gt;()</c>; null on the
/// headless host. Calls outside the GUI phase are ignored. Main thread only.
/// </summary>
public interface IImmediateGui
{
    /// <summary>Screen width in pixels.</summary>
    int ScreenWidth { get; }

    /// <summary>Screen height in pixels.</summary>
    int ScreenHeight { get; }

    /// <summary>Draws a text.</summary>
    void Label(RectF position, string text, GuiStyle? style = null);

    /// <summary>Draws a button; true in the frame it was clicked (pressed and released on it).</summary>
    bool Button(RectF position, string text, GuiStyle? style = null);

    /// <summary>Draws an editable one-field text; returns the text after this frame's typing (click to focus).</summary>
    string TextField(RectF position, string text, GuiStyle? style = null);

    /// <summary>
    /// Starts a scroll view: <paramref name="position"/> is the visible area on screen, <paramref name="viewRect"/> the
    /// content's rect; controls until <see cref="EndScrollView"/> are placed in content coordinates, moved by the
    /// scroll offset and clipped to the area. The mouse wheel over the view scrolls it.
    /// </summary>
    /// <returns>The scroll offset after this frame's input, kept within the content.</returns>
    Vector2 BeginScrollView(RectF position, Vector2 scrollPosition, RectF viewRect);

    /// <summary>Ends the innermost scroll view.</summary>
    void EndScrollView();
}
