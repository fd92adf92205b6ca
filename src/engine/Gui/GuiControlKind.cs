namespace Bramble.Gui;

/// <summary>What a recorded GUI control was.</summary>
public enum GuiControlKind
{
    /// <summary>A label.</summary>
    Label,

    /// <summary>A button.</summary>
    Button,

    /// <summary>A text field.</summary>
    TextField,

    /// <summary>The visible area of a scroll view.</summary>
    ScrollView,
}
