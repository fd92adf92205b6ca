namespace Bramble.Window.Text;

/// <summary>A piece of a line drawn with one face.</summary>
/// <param name="Text">The run's text (whole graphemes).</param>
/// <param name="Face">The face that draws it.</param>
public readonly record struct TextRun(string Text, FontFace Face);
