namespace Bramble.Window.Text;

/// <summary>A text laid out in lines at one size, as it is drawn.</summary>
/// <param name="Size">Font size in pixels.</param>
/// <param name="Lines">The lines, without their trailing spaces.</param>
/// <param name="Widths">The shaped width of each line.</param>
/// <param name="LineHeight">Distance between baselines.</param>
/// <param name="Ascent">Height above the baseline of the first line.</param>
/// <param name="ForcedBreak">Whether a piece wider than the line had to be cut where the rules allow no break.</param>
/// <param name="Cut">Whether text was left out or shortened with an ellipsis to fit its box.</param>
public sealed record TextLayout(float Size, IReadOnlyList<string> Lines, IReadOnlyList<float> Widths, float LineHeight, float Ascent, bool ForcedBreak, bool Cut)
{
    /// <summary>The widest line's width.</summary>
    public float Width => Widths.Count == 0 ? 0 : Widths.Max();

    /// <summary>The height of all lines.</summary>
    public float Height => LineHeight * Lines.Count;
}
