using Bramble;
using Bramble.Logging;
using Bramble.Scenes;
using Bramble.Ui;
using GameShell.App.Options;
using GameShell.Launcher;

namespace GameShell.App.Hosting;

/// <summary>
/// Watches a run after every frame and decides when and how it ends: answers the launcher's dialogs from
/// --press in order, notices the game being entered, the player quitting, and the logged stops of the launch
/// sequence (a damaged package, a code module or the initial bundle failing to load). Main thread, except
/// <see cref="Write"/>, which any thread may call.
/// </summary>
public sealed class RunMonitor : ILogSink
{
    /// <summary>Key of the mobile-network prompt's confirm button.</summary>
    public const string UpdateConfirm = "UPDATE-CONFIRM";

    /// <summary>Key of the mobile-network prompt's cancel button.</summary>
    public const string UpdateCancel = "UPDATE-CANCEL";

    // The launcher's stops that leave the screen as it is: nothing more will happen in this run.
    private static readonly string[] StopLines =
    [
        "[GameEntry]: 包体文件已损坏！",
        "[GameEntry]: 起始ab包资源加载失败!",
        "[HotUpdate]",
    ];

    // A dialog is answered after it has been on screen this long, so that it is drawn (and can be seen).
    private const double AnswerDelaySeconds = 0.25;

    private readonly Queue<string> _presses;
    private readonly bool _stopWithoutAnswer;
    private readonly bool _exitAfterGameStart;
    private readonly Lock _lock = new();
    private string? _stopLine;
    private double _openSince = -1;
    private bool _answered;
    private bool _gameStarted;

    /// <summary>Creates the monitor.</summary>
    /// <param name="presses">Button keys answering the dialogs, in order.</param>
    /// <param name="stopWithoutAnswer">End the run at a dialog when no answer is left (headless); otherwise the player answers.</param>
    /// <param name="exitAfterGameStart">End the run once the game has been entered.</param>
    public RunMonitor(IEnumerable<string> presses, bool stopWithoutAnswer, bool exitAfterGameStart, bool startsInGame = false)
    {
        // The bench and the demo are the game as far as the run's outcome goes.
        _gameStarted = startsInGame;
        _presses = new Queue<string>(presses);
        _stopWithoutAnswer = stopWithoutAnswer;
        _exitAfterGameStart = exitAfterGameStart;
    }

    /// <summary>Why the run ended, for the console.</summary>
    public string Reason { get; private set; } = string.Empty;

    /// <summary>Whether the game has been entered in this run.</summary>
    public bool GameStarted => _gameStarted;

    /// <summary>Answers given so far, as "KEY" texts.</summary>
    public List<string> Answered { get; } = [];

    /// <inheritdoc />
    public void Write(LogEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        if (entry.Level != LogLevel.Error || !StopLines.Any(p => entry.Message.StartsWith(p, StringComparison.Ordinal)))
        {
            return;
        }

        lock (_lock)
        {
            _stopLine ??= entry.Message;
        }
    }

    /// <summary>Looks at the engine after a frame; the outcome when the run is to end, else null.</summary>
    public ExitCode? AfterFrame(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        string? stop;
        lock (_lock)
        {
            stop = _stopLine;
        }

        if (stop is not null)
        {
            return End(ExitCode.LoadFailed, "the launch stopped: " + stop);
        }

        var entry = engine.FindFirst<GameEntry>();
        if (entry is not null && entry.GameStarted && !_gameStarted)
        {
            _gameStarted = true;
            engine.Log.Info("[App] the game was entered.");
            if (_exitAfterGameStart)
            {
                return End(ExitCode.EnteredGame, "entered the game");
            }
        }

        if (engine.QuitRequested)
        {
            return _gameStarted ? End(ExitCode.EnteredGame, "quit after entering the game") : End(ExitCode.QuitByPlayer, "quit by the player");
        }

        return entry is null ? null : WatchDialogs(engine, entry);
    }

    /// <summary>The outcome when the window was closed or the loop ended without a decision.</summary>
    public ExitCode Closed() => _gameStarted ? End(ExitCode.EnteredGame, "closed after entering the game") : End(ExitCode.QuitByPlayer, "closed by the player");

    /// <summary>The outcome when the time limit passed.</summary>
    public ExitCode TimedOut(double seconds) => End(ExitCode.TimeLimit, "the time limit of " + seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " seconds passed");

    private ExitCode End(ExitCode code, string reason)
    {
        Reason = reason;
        return code;
    }

    private ExitCode? WatchDialogs(Engine engine, GameEntry entry)
    {
        var hint = entry.SceneObject.Find("Hint");
        var prompt = entry.HotUpdatePanel;
        var hintOpen = hint is not null && hint.ActiveInHierarchy;
        var promptOpen = !hintOpen && prompt is not null && prompt.ActiveInHierarchy;
        if (!hintOpen && !promptOpen)
        {
            _openSince = -1;
            _answered = false;
            return null;
        }

        var now = engine.Time.RealTimeSinceStartup;
        if (_openSince < 0)
        {
            _openSince = now;
        }

        if (_answered || now - _openSince < AnswerDelaySeconds)
        {
            return null;
        }

        var panel = hintOpen ? hint! : prompt!;
        var title = panel.Find("Frame/Titletxt")?.GetComponent<UiText>()?.Text ?? string.Empty;
        if (_presses.Count == 0)
        {
            return _stopWithoutAnswer ? End(ExitCode.NoAnswerLeft, "stopped at the dialog \"" + title + "\" with no answer left") : null;
        }

        var key = _presses.Peek();
        var button = hintOpen ? HintButton(entry, hint!, key) : PromptButton(prompt!, key);
        if (button is null)
        {
            return End(ExitCode.NoAnswerLeft, "the answer " + key + " does not fit the dialog \"" + title + "\" (" + Labels(panel) + ")");
        }

        _presses.Dequeue();
        Answered.Add(key);
        engine.Log.Info("[App] pressing " + key + " on the dialog \"" + title + "\".");
        _answered = true;
        button.Click();
        if (!panel.ActiveSelf)
        {
            _answered = false;
            _openSince = -1;
        }

        return engine.QuitRequested ? AfterFrame(engine) : null;
    }

    // The visible dialog button whose label is the launcher text of the key.
    private static UiButton? HintButton(GameEntry entry, SceneObject hint, string key)
    {
        if (key is UpdateConfirm or UpdateCancel || entry.innerLocalizationManager is not { } texts)
        {
            return null;
        }

        var label = texts.GetLocalization(key);
        foreach (var path in new[] { "Frame/BtnTrans/ConfirmBtn", "Frame/BtnTrans/CancelBtn" })
        {
            var obj = hint.Find(path);
            if (obj is not null && obj.ActiveInHierarchy && obj.Find("Text")?.GetComponent<UiText>()?.Text == label)
            {
                return obj.GetComponent<UiButton>();
            }
        }

        return null;
    }

    private static UiButton? PromptButton(SceneObject prompt, string key) => key switch
    {
        UpdateConfirm => prompt.Find("Frame/ConfirmBtn")?.GetComponent<UiButton>(),
        UpdateCancel => prompt.Find("Frame/CancelBtn")?.GetComponent<UiButton>(),
        _ => null,
    };

    private static string Labels(SceneObject panel)
    {
        var labels = new List<string>();
        void Visit(SceneObject obj)
        {
            if (!obj.ActiveInHierarchy)
            {
                return;
            }

            if (obj.GetComponent<UiButton>() is not null)
            {
                labels.Add("\"" + (obj.Find("Text")?.GetComponent<UiText>()?.Text ?? string.Empty) + "\"");
            }

            foreach (var child in obj.Children)
            {
                Visit(child);
            }
        }

        Visit(panel);
        return labels.Count == 0 ? "no buttons" : "buttons " + string.Join(", ", labels);
    }
}
