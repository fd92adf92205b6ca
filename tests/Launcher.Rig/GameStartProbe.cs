using Bramble.Scenes;

namespace GameShell.Launcher.Tests.Sequence;

/// <summary>The test game's entry component: placed in "GameStart", it records which release it came from.</summary>
public sealed class GameStartProbe : Component
{
    /// <summary>Set by the content bundle.</summary>
    public string Release { get; set; } = string.Empty;

    /// <summary>Whether the template was instantiated and the component created.</summary>
    public bool Started { get; private set; }

    /// <inheritdoc />
    protected override void OnCreate() => Started = true;
}
