/*
 * Answers immediate-mode control calls from one frame's input and queues what they should look
 * like, so Draw can paint them later in call order. Begin has to open the frame: it stores the
 * input, empties the queue and derives the emulated touch. Controls then use Place and the stack
 * of scroll views to find their screen rectangle and clip, which serve both hit tests and drawing.
 * End settles focus and the press position, which carry over to the next frame along with the last
 * touch point. Text and scroll offsets stay with the caller, who passes back what the previous
 * call returned.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Bramble.Gui;
using Bramble.Ui;
using Bramble.Window.Input;
using Bramble.Window.Rendering;

namespace Bramble.Window.Gui;

/// <summary>
/// The immediate-mode GUI and the touch emulated from the left mouse button. Controls are recorded during
/// the GUI phase and drawn on top of the frame. Main thread only.
/// </summary>
internal sealed class WindowGui : IImmediateGui, ITouchInput
{
    private const float WheelStep = 60;

    // A press that travels farther than this before its release is a drag (scrolling a list), not a click.
    private const float DragDistance = 16;
    private static readonly UiColor ButtonFace = new(62, 66, 80);
    private static readonly UiColor FieldFace = new(30, 32, 40);
    private static readonly UiColor FieldEdge = new(120, 124, 140);
    private static readonly UiColor FocusEdge = new(120, 190, 255);

    private readonly IClipboard _clipboard;
    private readonly List<GuiCommand> _commands = [];
    /// <summary>
    /// The top entry places and clips the controls being declared; an empty stack means the whole
    /// screen.
    /// </summary>
    private readonly Stack<(Vector2 Origin, RectF Clip)> _views = new();
    private readonly List<Touch> _touches = [];
    private FrameInput _input = new();
    /// <summary>
    /// Where the current press began, in GUI coordinates. It outlives the frame so that a release
    /// some frames later can still be matched to its press.
    /// </summary>
    private Vector2? _pressStart;
    /// <summary>
    /// Kept in the flipped touch coordinates, not GUI ones, so it can be subtracted directly from
    /// the next touch position.
    /// </summary>
    private Vector2 _lastTouch;
    private int _fieldIndex;
    /// <summary>
    /// Index of the focused field in declaration order, or -1 for none.
    /// </summary>
    private int _focused = -1;
    private bool _fieldClaimedPress;
    private bool _inGui;

    public WindowGui(IClipboard clipboard) => _clipboard = clipboard;

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    /// <summary>
    /// Either 0 or 1: EmulateTouch clears the list and adds at most one touch.
    /// </summary>
    public int TouchCount => _touches.Count;

    public Touch GetTouch(int index)
    {
        if (index < 0 || index >= _touches.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), "There are " + _touches.Count + " touches this frame.");
        }

        return _touches[index];
    }

    /// <summary>Starts the GUI phase of a frame with its input.</summary>
    public void Begin(FrameInput input, int screenWidth, int screenHeight)
    {
        _input = input;
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        _commands.Clear();
        _views.Clear();
        _fieldIndex = 0;
        _fieldClaimedPress = false;
        _inGui = true;
        // Runs before the loop below stores a new press, because it reads _pressStart as "held
        // since an earlier frame". With the order swapped, a press and release inside one frame
        // would report Ended without a Began.
        EmulateTouch();
        foreach (var e in input.PointerEvents)
        {
            if (e.Kind == PointerEventKind.Down)
            {
                _pressStart = e.Position;
            }
        }
    }

    /// <summary>Ends the GUI phase.</summary>
    public void End()
    {
        _inGui = false;
        // Decided here because only now has every field had its chance to claim the press; a press
        // outside them all drops the focus.
        if (!_fieldClaimedPress && _input.PointerEvents.Any(e => e.Kind == PointerEventKind.Down))
        {
            _focused = -1;
        }

        // Cleared only after the buttons have used it for this release. If a new press follows the
        // release in the same frame, the last event is Down and the position stays.
        if (_input.PointerEvents.Count > 0 && _input.PointerEvents[^1].Kind == PointerEventKind.Up)
        {
            _pressStart = null;
        }
    }

    public void Label(RectF position, string text, GuiStyle? style = null)
    {
        if (!_inGui)
        {
            return;
        }

        var (screen, clip) = Place(position);
        _commands.Add(new GuiCommand(screen, clip, text ?? string.Empty, style ?? GuiStyle.Label, false, false));
    }

    public bool Button(RectF position, string text, GuiStyle? style = null)
    {
        if (!_inGui)
        {
            return false;
        }

        var (screen, clip) = Place(position);
        var visible = Intersect(screen, clip);
        var clicked = false;
        // A release often arrives in a later frame than its press, with no Down event beside it,
        // so the stored position is the starting value.
        Vector2? down = _pressStart;
        foreach (var e in _input.PointerEvents)
        {
            if (e.Kind == PointerEventKind.Down)
            {
                down = e.Position;
            }
            else if (down is { } d && Inside(visible, d) && Inside(visible, e.Position) && Vector2.Distance(d, e.Position) <= DragDistance)
            {
                clicked = true;
            }
        }

        // Affects the drawn face only; the drag distance plays no part in it.
        var pressed = _input.ButtonDown && _pressStart is { } p && Inside(visible, p) && Inside(visible, _input.Position);
        _commands.Add(new GuiCommand(screen, clip, text ?? string.Empty, style ?? GuiStyle.Button, pressed, false));
        return clicked;
    }

    public string TextField(RectF position, string text, GuiStyle? style = null)
    {
        text ??= string.Empty;
        if (!_inGui)
        {
            return text;
        }

        // Identity is the call order within the frame, so fields must be declared in the same
        // order each frame or the focus moves to a different one.
        var id = _fieldIndex++;
        var (screen, clip) = Place(position);
        var visible = Intersect(screen, clip);
        if (_input.PointerEvents.Any(e => e.Kind == PointerEventKind.Down && Inside(visible, e.Position)))
        {
            _focused = id;
            _fieldClaimedPress = true;
        }

        if (_focused == id)
        {
            var sb = new StringBuilder(text);
            // Backspaces apply before typed characters and pastes. Each removes a whole text
            // element, so a letter with a combining accent, or a surrogate pair, goes in one step.
            for (var i = 0; i < _input.Backspaces && sb.Length > 0; i++)
            {
                var info = new StringInfo(sb.ToString());
                sb.Clear().Append(info.LengthInTextElements > 1 ? info.SubstringByTextElements(0, info.LengthInTextElements - 1) : string.Empty);
            }

            foreach (var cp in _input.Characters)
            {
                // Drops control codes, and the surrogates and out-of-range values on which
                // ConvertFromUtf32 would throw.
                if (cp >= 0x20 && cp <= 0x10FFFF && !(cp >= 0xD800 && cp <= 0xDFFF))
                {
                    sb.Append(char.ConvertFromUtf32(cp));
                }
            }

            for (var i = 0; i < _input.Pastes; i++)
            {
                // One line: a field holds no line breaks.
                sb.Append(_clipboard.GetText().Replace("\r", string.Empty, StringComparison.Ordinal).Replace('\n', ' '));
            }

            text = sb.ToString();
        }

        _commands.Add(new GuiCommand(screen, clip, text, style ?? GuiStyle.TextField, false, _focused == id));
        return text;
    }

    public Vector2 BeginScrollView(RectF position, Vector2 scrollPosition, RectF viewRect)
    {
        if (!_inGui)
        {
            return scrollPosition;
        }

        var (screen, clip) = Place(position);
        var visible = Intersect(screen, clip);
        if (_input.Wheel != 0 && Inside(visible, _input.Position))
        {
            scrollPosition.Y -= _input.Wheel * WheelStep;
        }

        // Content 1000 high in a view 400 high scrolls from 0 to 600; content that fits is held at
        // 0.
        scrollPosition.X = Math.Clamp(scrollPosition.X, 0, Math.Max(0, viewRect.Width - position.Width));
        scrollPosition.Y = Math.Clamp(scrollPosition.Y, 0, Math.Max(0, viewRect.Height - position.Height));
        // With the view at screen y 100, scrolled by 30 and viewRect.Y 0, the origin is 70, so a
        // control at y 50 lands at 120.
        var origin = new Vector2(screen.X - scrollPosition.X - viewRect.X, screen.Y - scrollPosition.Y - viewRect.Y);
        // Pushing the intersection keeps a nested view inside its parent's clip.
        _views.Push((origin, visible));
        return scrollPosition;
    }

    public void EndScrollView()
    {
        if (_inGui && _views.Count > 0)
        {
            _views.Pop();
        }
    }

    /// <summary>Draws the recorded controls; the caller has premultiplied blending on.</summary>
    public void Draw(WidgetRenderer renderer)
    {
        RectF? scissor = null;
        foreach (var c in _commands)
        {
            var visible = Intersect(c.Screen, c.Clip);
            if (visible.Width <= 0 || visible.Height <= 0)
            {
                continue;
            }

            // Consecutive controls with the same clip share one scissor, which is closed before
            // another opens.
            if (scissor != c.Clip)
            {
                if (scissor is not null)
                {
                    renderer.Output.EndScissor();
                }

                renderer.Output.BeginScissor(new Raylib_cs.Rectangle((int)c.Clip.X, (int)c.Clip.Y, (int)MathF.Ceiling(c.Clip.Width), (int)MathF.Ceiling(c.Clip.Height)));
                scissor = c.Clip;
            }

            var inset = 0f;
            switch (c.Style.Look)
            {
                case GuiLook.Button:
                    renderer.Fill(c.Screen, c.Pressed ? Paint.Darker(ButtonFace, 0.6f) : ButtonFace, 1);
                    inset = 6;
                    break;
                case GuiLook.Field:
                    renderer.Fill(c.Screen, c.Focused ? FocusEdge : FieldEdge, 1);
                    renderer.Fill(new RectF(c.Screen.X + 2, c.Screen.Y + 2, c.Screen.Width - 4, c.Screen.Height - 4), FieldFace, 1);
                    inset = 6;
                    break;
            }

            // The minimum of 1 keeps the text box positive when a control is smaller than its
            // padding.
            var inner = new RectF(c.Screen.X + inset, c.Screen.Y + inset, Math.Max(1, c.Screen.Width - (2 * inset)), Math.Max(1, c.Screen.Height - (2 * inset)));
            renderer.DrawText(c.Text, c.Style.FontSize, c.Style.TextColor, c.Style.Alignment, c.Style.WordWrap, inner);
        }

        if (scissor is not null)
        {
            renderer.Output.EndScissor();
        }
    }

    private static bool Inside(RectF r, Vector2 p) => r.Contains(p.X, p.Y);

    private static RectF Intersect(RectF a, RectF b)
    {
        var x0 = Math.Max(a.X, b.X);
        var y0 = Math.Max(a.Y, b.Y);
        var x1 = Math.Min(a.X + a.Width, b.X + b.Width);
        var y1 = Math.Min(a.Y + a.Height, b.Y + b.Height);
        // Rectangles that don't overlap give a zero size, never a negative one, and Draw skips
        // those.
        return new RectF(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private (RectF Screen, RectF Clip) Place(RectF position)
    {
        if (_views.Count == 0)
        {
            return (position, new RectF(0, 0, ScreenWidth, ScreenHeight));
        }

        var (origin, clip) = _views.Peek();
        return (position with { X = position.X + origin.X, Y = position.Y + origin.Y }, clip);
    }

    private void EmulateTouch()
    {
        _touches.Clear();
        var h = ScreenHeight;
        // Flips y for touches: at screen height 720, pointer y 100 becomes 620.
        Vector2 Up(Vector2 p) => new(p.X, h - p.Y);
        var downs = _input.PointerEvents.Where(e => e.Kind == PointerEventKind.Down).ToList();
        var ups = _input.PointerEvents.Where(e => e.Kind == PointerEventKind.Up).ToList();
        var now = Up(_input.Position);
        // Began needs a press that is still held when the frame's events end.
        if (downs.Count > 0 && (_input.ButtonDown || ups.Count == 0 || _input.PointerEvents[^1].Kind == PointerEventKind.Down))
        {
            _lastTouch = Up(downs[^1].Position);
            _touches.Add(new Touch(0, _lastTouch, Vector2.Zero, TouchPhase.Began));
        }
        else if (ups.Count > 0 && _pressStart is not null)
        {
            var end = Up(ups[^1].Position);
            _touches.Add(new Touch(0, end, end - _lastTouch, TouchPhase.Ended));
        }
        else if (_input.ButtonDown && _pressStart is not null)
        {
            // Measured before _lastTouch moves on, so each delta covers one frame's movement.
            var delta = now - _lastTouch;
            _touches.Add(new Touch(0, now, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
            _lastTouch = now;
        }
    }
}
