using System.Numerics;
using Bramble.Ui;

namespace Bramble.Gui;

/// <summary>
/// An immediate-mode GUI and touch input for hosts without a window: it draws nothing and records every control
/// of each GUI phase, and tests drive it by queueing clicks, field texts and touches for the next frame.
/// <see cref="Attach"/> makes it the engine's GUI, touch input and frame presenter. Main thread only.
/// </summary>
public sealed class RecordingGui : IImmediateGui, ITouchInput, IFramePresenter
{
    private readonly List<GuiControl> _recording = [];
    private readonly Stack<Vector2> _origins = new();
    private readonly Queue<string> _clicks = new();
    private readonly Dictionary<int, string> _fieldTexts = [];
    private readonly List<Touch> _queuedTouches = [];
    private List<Touch> _touches = [];
    private string? _clickThisFrame;
    private bool _clickTaken;
    private Dictionary<int, string> _fieldsThisFrame = [];
    private int _buttons;
    private int _fields;
    private int _labels;
    private int _views;
    private bool _inGui;

    /// <summary>Creates a GUI with a screen of the given pixel size (a portrait phone by default).</summary>
    public RecordingGui(int screenWidth = 720, int screenHeight = 1280)
    {
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
    }

    /// <inheritdoc />
    public int ScreenWidth { get; }

    /// <inheritdoc />
    public int ScreenHeight { get; }

    /// <summary>The controls of the last finished GUI phase, in declaration order.</summary>
    public IReadOnlyList<GuiControl> Controls { get; private set; } = [];

    /// <inheritdoc />
    public int TouchCount => _touches.Count;

    /// <summary>Makes this the GUI, touch input and frame presenter of <paramref name="engine"/>.</summary>
    public void Attach(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.SetService<IImmediateGui>(this);
        engine.SetService<ITouchInput>(this);
        engine.Presenter = this;
    }

    /// <summary>Clicks, in a later frame, the first button showing <paramref name="text"/> (one click per frame, in order).</summary>
    public void Click(string text) => _clicks.Enqueue(text ?? string.Empty);

    /// <summary>Makes the <paramref name="index"/>-th text field of the next frame return <paramref name="text"/>.</summary>
    public void SetFieldText(int index, string text) => _fieldTexts[index] = text ?? string.Empty;

    /// <summary>Adds a touch to the next frame.</summary>
    public void QueueTouch(Touch touch) => _queuedTouches.Add(touch);

    /// <inheritdoc />
    public Touch GetTouch(int index)
    {
        if (index < 0 || index >= _touches.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), "There are " + _touches.Count + " touches this frame.");
        }

        return _touches[index];
    }

    /// <inheritdoc />
    public void Label(RectF position, string text, GuiStyle? style = null) => Record(GuiControlKind.Label, position, text, style ?? GuiStyle.Label, ref _labels);

    /// <inheritdoc />
    public bool Button(RectF position, string text, GuiStyle? style = null)
    {
        if (!_inGui)
        {
            return false;
        }

        Record(GuiControlKind.Button, position, text, style ?? GuiStyle.Button, ref _buttons);
        if (!_clickTaken && _clickThisFrame is not null && _clickThisFrame == (text ?? string.Empty))
        {
            _clickTaken = true;
            return true;
        }

        return false;
    }

    /// <inheritdoc />
    public string TextField(RectF position, string text, GuiStyle? style = null)
    {
        text ??= string.Empty;
        if (!_inGui)
        {
            return text;
        }

        var index = _fields;
        if (_fieldsThisFrame.TryGetValue(index, out var typed))
        {
            text = typed;
        }

        Record(GuiControlKind.TextField, position, text, style ?? GuiStyle.TextField, ref _fields);
        return text;
    }

    /// <inheritdoc />
    public Vector2 BeginScrollView(RectF position, Vector2 scrollPosition, RectF viewRect)
    {
        if (!_inGui)
        {
            return scrollPosition;
        }

        Record(GuiControlKind.ScrollView, position, string.Empty, GuiStyle.Label, ref _views);
        scrollPosition.X = Math.Clamp(scrollPosition.X, 0, Math.Max(0, viewRect.Width - position.Width));
        scrollPosition.Y = Math.Clamp(scrollPosition.Y, 0, Math.Max(0, viewRect.Height - position.Height));
        var parent = _origins.Count > 0 ? _origins.Peek() : Vector2.Zero;
        _origins.Push(parent + new Vector2(position.X - scrollPosition.X - viewRect.X, position.Y - scrollPosition.Y - viewRect.Y));
        return scrollPosition;
    }

    /// <inheritdoc />
    public void EndScrollView()
    {
        if (_inGui && _origins.Count > 0)
        {
            _origins.Pop();
        }
    }

    void IFramePresenter.BeginGui(Engine engine)
    {
        _recording.Clear();
        _origins.Clear();
        _buttons = _fields = _labels = _views = 0;
        _clickThisFrame = _clicks.Count > 0 ? _clicks.Dequeue() : null;
        _clickTaken = false;
        _fieldsThisFrame = new Dictionary<int, string>(_fieldTexts);
        _fieldTexts.Clear();
        _touches = [.. _queuedTouches];
        _queuedTouches.Clear();
        _inGui = true;
    }

    void IFramePresenter.EndGui(Engine engine)
    {
        _inGui = false;
        Controls = [.. _recording];
    }

    void IFramePresenter.Draw(Engine engine)
    {
    }

    private void Record(GuiControlKind kind, RectF position, string? text, GuiStyle style, ref int counter)
    {
        if (!_inGui)
        {
            return;
        }

        var o = _origins.Count > 0 ? _origins.Peek() : Vector2.Zero;
        _recording.Add(new GuiControl(kind, position with { X = position.X + o.X, Y = position.Y + o.Y }, text ?? string.Empty, new GuiStyle(style), counter));
        counter++;
    }
}
