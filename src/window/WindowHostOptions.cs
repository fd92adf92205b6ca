namespace Bramble.Window;

/// <summary>Settings of a window host.</summary>
public sealed class WindowHostOptions
{
    /// <summary>Window width in pixels (a portrait phone shape by default).</summary>
    public int Width { get; set; } = 540;

    /// <summary>Window height in pixels.</summary>
    public int Height { get; set; } = 960;

    /// <summary>The smallest width the window can be made (texts are checked to fit at this size).</summary>
    public int MinWidth { get; set; } = 360;

    /// <summary>The smallest height the window can be made.</summary>
    public int MinHeight { get; set; } = 640;

    /// <summary>Window title.</summary>
    public string Title { get; set; } = "GameShell";

    /// <summary>Whether the user may resize the window.</summary>
    public bool Resizable { get; set; } = true;

    /// <summary>Width of the reference resolution UI rects are laid out in; scaled to the window.</summary>
    public float ReferenceWidth { get; set; } = 720;

    /// <summary>Height of the reference resolution.</summary>
    public float ReferenceHeight { get; set; } = 1280;

    /// <summary>Frames per second the loop aims at; 0 runs unpaced.</summary>
    public int TargetFps { get; set; } = 60;

    /// <summary>
    /// Seconds between redraws of a still screen: a frame that would draw exactly what the last drawn frame showed
    /// skips its GPU work until this much time passed. 0 draws every frame.
    /// </summary>
    public double StillScreenRedrawSeconds { get; set; } = 0.25;

    /// <summary>Folder that screen captures are written relative to; null uses the engine's persistent data folder.</summary>
    public string? PersistentDataPath { get; set; }

    /// <summary>Language tag that picks the CJK face for Han characters ("zh-Hans", "zh-Hant", "ja", "ko"…).</summary>
    public string TextLanguage { get; set; } = "zh-Hans";

    /// <summary>Whether the window keeps every log entry in memory (<see cref="WindowHost.Memory"/>); for tests, as it grows without bound.</summary>
    public bool KeepLogInMemory { get; set; }

    /// <summary>Colour the screen is cleared to each frame.</summary>
    public Bramble.Ui.UiColor ClearColor { get; set; } = new(16, 18, 24);
}
