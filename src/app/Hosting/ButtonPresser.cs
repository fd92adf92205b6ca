using Bramble;
using Bramble.Android;
using Bramble.Gui;
using Bramble.Ui;
using GameShell.App.Options;
using GameShell.TestBench;

namespace GameShell.App.Hosting;

/// <summary>
/// Presses bench and demo buttons by their label, in order (--press-button). Each press waits until the SDK
/// emulator has answered everything asked before it and the bench's media panel has no capture or upload
/// running (for a few frames and a quarter of a second); then the label is pressed on the bench's immediate-mode buttons or on the demo's buttons (a label
/// matches a button's text, or its first line). A label that no button on the screen shows stops the run.
/// Main thread: called after every frame.
/// </summary>
internal sealed class ButtonPresser
{
    private const int QuietFrames = 5;
    private const double QuietSeconds = 0.25;

    private readonly Queue<string> _labels;
    private readonly bool _endWhenDone;
    private LabelPressGui? _gui;
    private int _quietFrames;
    private double _quietSince = -1;
    private bool _armedLastFrame;

    public ButtonPresser(IEnumerable<string> labels, bool endWhenDone)
    {
        _labels = new Queue<string>(labels);
        _endWhenDone = endWhenDone && _labels.Count > 0;
    }

    /// <summary>Why the run ended, once it did.</summary>
    public string Reason { get; private set; } = string.Empty;

    /// <summary>Whether a text shown on a button is the label: the whole text, or its first line.</summary>
    public static bool Matches(string? text, string label)
    {
        text ??= string.Empty;
        if (text == label)
        {
            return true;
        }

        var newline = text.IndexOf('\n', StringComparison.Ordinal);
        return newline > 0 && text[..newline] == label;
    }

    /// <summary>Lays the label-pressing GUI over the engine's GUI; call once the host has attached its GUI.</summary>
    public void Attach(Engine engine)
    {
        if (engine.GetService<IImmediateGui>() is { } inner)
        {
            _gui = new LabelPressGui(inner);
            engine.SetService<IImmediateGui>(_gui);
        }
    }

    /// <summary>Presses what is due; returns an exit code when the run ends (a label matched nothing, or all were pressed headless).</summary>
    public ExitCode? AfterFrame(Engine engine)
    {
        if (_armedLastFrame)
        {
            _armedLastFrame = false;
            var outcome = Settle(engine);
            _gui?.NextFrame();
            if (outcome is not null)
            {
                return outcome;
            }
        }
        else
        {
            _gui?.NextFrame();
        }

        if (!Quiet(engine))
        {
            return null;
        }

        if (_labels.Count == 0)
        {
            if (_endWhenDone)
            {
                Reason = "pressed every button and the SDK answered";
                return ExitCode.EnteredGame;
            }

            return null;
        }

        var label = _labels.Peek();
        var button = DemoButton(engine, label);
        if (button is not null)
        {
            _labels.Dequeue();
            engine.Log.Info("[App] pressing the button \"" + label + "\".");
            button.Click();
            Restart();
            return null;
        }

        if (_gui is not null)
        {
            _gui.Armed = label;
            _armedLastFrame = true;
            return null;
        }

        return NoSuchButton(engine, label, []);
    }

    private static UiButton? DemoButton(Engine engine, string label) =>
        engine.FindAll<UiButton>().FirstOrDefault(b => b.Interactable && b.SceneObject.ActiveInHierarchy
            && Matches(b.SceneObject.GetComponentInChildren<UiText>()?.Text, label));

    private ExitCode? Settle(Engine engine)
    {
        var label = _labels.Peek();
        if (_gui!.Pressed)
        {
            _labels.Dequeue();
            engine.Log.Info("[App] pressed the button \"" + label + "\".");
            Restart();
            return null;
        }

        _gui.Armed = null;
        return NoSuchButton(engine, label, _gui.Labels);
    }

    private ExitCode NoSuchButton(Engine engine, string label, IReadOnlyList<string> imguiLabels)
    {
        var shown = imguiLabels.Concat(engine.FindAll<UiButton>()
                .Where(b => b.SceneObject.ActiveInHierarchy)
                .Select(b => b.SceneObject.GetComponentInChildren<UiText>()?.Text ?? string.Empty))
            .Where(t => t.Length > 0)
            .Select(t => "\"" + t.Replace("\n", " / ", StringComparison.Ordinal) + "\"")
            .Distinct()
            .ToList();
        Reason = "no button labelled \"" + label + "\" on the screen (buttons: " + (shown.Count == 0 ? "none" : string.Join(", ", shown)) + ")";
        engine.Log.Error("[App] " + Reason + ".");
        return ExitCode.NoSuchButton;
    }

    private void Restart()
    {
        _quietFrames = 0;
        _quietSince = -1;
    }

    // Quiet: the emulator has nothing pending for a few frames in a row and a quarter of a second.
    private bool Quiet(Engine engine)
    {
        var pending = engine.GetService<JavaBridge>()?.Emulator.PendingMessageCount ?? 0;
        if (engine.FindFirst<BenchMediaPanel>() is { Busy: true })
        {
            pending++;
        }

        var now = engine.Time.RealTimeSinceStartup;
        if (pending > 0)
        {
            Restart();
            return false;
        }

        if (_quietSince < 0)
        {
            _quietSince = now;
        }

        _quietFrames++;
        return _quietFrames >= QuietFrames && now - _quietSince >= QuietSeconds;
    }
}
