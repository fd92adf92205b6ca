namespace Bramble.Gui;

/// <summary>The background a GUI control draws under its text.</summary>
public enum GuiLook
{
    /// <summary>No background (labels).</summary>
    None,

    /// <summary>The skin's button face, darker while pressed.</summary>
    Button,

    /// <summary>The skin's text-field box, outlined while focused.</summary>
    Field,
}
