using Bramble.Scenes;
using Bramble.Ui;

namespace GameShell.Engine.Tests.Content;

/// <summary>A component that content files configure; it records what it saw at creation.</summary>
public sealed class ContentProbe : Component
{
#pragma warning disable CA1051, IDE0044, CS0649 // Public and private fields are what content sets.
    public string Label = string.Empty;
    public int[] Numbers = [];
    public SceneObject? Target;
    public UiText? Caption;
    public SceneObject[] Buttons = [];
    public List<UiText> Texts = [];
    private float _speed;
#pragma warning restore CA1051, IDE0044, CS0649

    public string? LabelAtCreate { get; private set; }

    public string? CaptionTextAtCreate { get; private set; }

    public float SpeedAtCreate { get; private set; }

    public int Clicks { get; private set; }

    public void OnClicked() => Clicks++;

    protected override void OnCreate()
    {
        LabelAtCreate = Label;
        CaptionTextAtCreate = Caption?.Text;
        SpeedAtCreate = _speed;
    }
}

/// <summary>A component whose construction fails, as a broken downloaded type would.</summary>
public sealed class FailingProbe : Component
{
    public FailingProbe() => throw new InvalidOperationException("constructor failed");
}
