using System.Diagnostics;
using System.Numerics;
using Bramble.Gui;
using Bramble.Logging;
using Bramble.Rendering;
using Bramble.Scenes;
using Bramble.Time;
using Bramble.Ui;
using Bramble.Window.Gui;
using Bramble.Window.Input;
using Bramble.Window.Rendering;
using Bramble.Window.Text;
using Raylib_cs;

namespace Bramble.Window;

/// <summary>
/// Runs the engine's frame loop in a native window: the UI widgets drawn in a reference resolution scaled to the
/// window, pointer and keyboard input, the immediate-mode GUI, cameras with their rendered-image hooks, render
/// services, screen captures and the system clipboard. Closing the window quits the app (quit calls run).
/// One window per process, created and stepped on one thread (the main thread).
/// </summary>
public sealed class WindowHost : IDisposable, IFramePresenter
{
    // The share of a frame's period its work gets before its picture is due.
    private const double LeadShare = 0.25;

    private readonly WindowHostOptions _options;
    private readonly InputPump _pump = new();
    private readonly FontLibrary _fonts;
    private readonly TextRasterizer _rasterizer;
    private readonly UiTextLayout _layout;
    private readonly TextTextureCache _texts;
    private readonly PictureCache _pictures;
    private readonly WidgetRenderer _widgets;
    private readonly WindowGui _gui;
    private readonly RaylibRenderServices _render;
    private readonly Dictionary<Camera, (IRenderTarget Source, IRenderTarget Destination)> _cameraTargets = [];
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly DisplayEventWait _events;
    private DrawList _frame = new();
    private DrawList _drawn = new();
    private (int Width, int Height) _drawnSize;
    private (long Texts, long Pictures) _drawnUploads;
    private TimeSpan _lastDrawAt;
    private FrameInput _frameInput = new();
    private UiButton? _pressedButton;
    private TimeSpan _nextFrame;
    private TimeSpan _presentAt;
    private TimeSpan _presentStart;
    private TimeSpan _lastPresent;
    private TimeSpan _waited;
    private bool _open;

    /// <summary>Opens the window with a new engine on the real clock.</summary>
    /// <exception cref="InvalidOperationException">There is no display (see <see cref="Display.IsAvailable"/>).</exception>
    public WindowHost(WindowHostOptions? options = null)
        : this(NewEngineWhenDisplayed(), options)
    {
    }

    /// <summary>Opens the window for <paramref name="engine"/>, attaching the window's services to it.</summary>
    /// <exception cref="InvalidOperationException">There is no display (see <see cref="Display.IsAvailable"/>).</exception>
    public WindowHost(Engine engine, WindowHostOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (!Display.IsAvailable)
        {
            // Opening a window without a display crashes the process, so refuse before touching the window library.
            throw new InvalidOperationException("No display: set DISPLAY (for example run under Xvfb) to open a window, or use the headless host.");
        }

        _options = options ?? new WindowHostOptions();
        TargetFps = _options.TargetFps;
        StillScreenRedrawSeconds = _options.StillScreenRedrawSeconds;
        Engine = engine;
        Memory = new MemoryLogSink();
        if (_options.KeepLogInMemory)
        {
            Engine.Log.AddSink(Memory);
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(_options.Resizable ? ConfigFlags.ResizableWindow : 0);
        var connections = DisplayEventWait.DisplaySockets();
        Raylib.InitWindow(Math.Max(_options.Width, _options.MinWidth), Math.Max(_options.Height, _options.MinHeight), _options.Title);
        _events = DisplayEventWait.Find(connections);
        Raylib.SetWindowMinSize(_options.MinWidth, _options.MinHeight);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(0);
        _open = true;

        _fonts = new FontLibrary(Engine.Log) { Language = _options.TextLanguage };
        _ = LineBreaker.WarmUp(_options.TextLanguage);
        _rasterizer = new TextRasterizer(_fonts);
        _texts = new TextTextureCache(_rasterizer);
        _pictures = new PictureCache(Engine.Log);
        _layout = new UiTextLayout(_rasterizer);
        _widgets = new WidgetRenderer(_texts, _pictures, _layout);
        _render = new RaylibRenderServices(Engine.Log, _options.PersistentDataPath ?? Engine.Paths.PersistentDataPath);

        Engine.SetService<IRenderServices>(_render);
        var clipboard = new RaylibClipboard();
        _gui = new WindowGui(clipboard);
        Engine.SetService<IClipboard>(clipboard);
        Engine.SetService<IImmediateGui>(_gui);
        Engine.SetService<ITouchInput>(_gui);
        Engine.Presenter = this;
    }

    /// <summary>The engine this window runs.</summary>
    public Engine Engine { get; }

    /// <summary>Every log entry of the engine since the window opened, when <see cref="WindowHostOptions.KeepLogInMemory"/> is set (else empty).</summary>
    public MemoryLogSink Memory { get; }

    /// <summary>The faces text is drawn with (its language picks the CJK face).</summary>
    public FontLibrary Fonts => _fonts;

    /// <summary>Lays out and shapes text as the window draws it.</summary>
    public TextRasterizer Text => _rasterizer;

    /// <summary>How UI texts fit their boxes as the window draws them.</summary>
    public UiTextLayout TextLayout => _layout;

    /// <summary>Whether the window is open.</summary>
    public bool IsOpen => _open;

    /// <summary>Texts shaped and uploaded so far (each change of a drawn text costs one).</summary>
    public long TextUploads => _texts.Uploads;

    /// <summary>Frames per second the loop aims at (from <see cref="WindowHostOptions.TargetFps"/>); 0 runs unpaced.</summary>
    public int TargetFps { get; set; }

    /// <summary>Seconds between redraws of a still screen (from <see cref="WindowHostOptions.StillScreenRedrawSeconds"/>); 0 draws every frame.</summary>
    public double StillScreenRedrawSeconds { get; set; }

    /// <summary>Frames whose picture was drawn; a frame that would draw the same picture as the last one skips its GPU work.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>Whether the loop sleeps on the display connection between frames (else it polls every millisecond).</summary>
    public bool WaitsOnDisplay => _events.CanBlock;

    /// <summary>Seconds the last frame took from its input to the end of drawing (without waiting for the frame rate).</summary>
    public double LastFrameWorkSeconds { get; private set; }

    /// <summary>The window's position on the X screen (for driving the pointer from outside).</summary>
    public Vector2 WindowPosition => Raylib.GetWindowPosition();

    /// <summary>The window's UI scale: screen pixels per reference pixel.</summary>
    public float UiScale => CurrentTransform().Scale;

    /// <summary>A reference-resolution point in window pixels.</summary>
    public Vector2 ToWindow(float refX, float refY)
    {
        var t = CurrentTransform();
        return new Vector2(t.OffsetX + (refX * t.Scale), t.OffsetY + (refY * t.Scale));
    }

    /// <summary>Resizes the window (as a user dragging its edge would); the UI is scaled to the new size from the next frame.</summary>
    public void Resize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Raylib.SetWindowSize(Math.Max(width, _options.MinWidth), Math.Max(height, _options.MinHeight));
    }

    /// <summary>Waits for the frame's turn (gathering input meanwhile), then runs one engine frame.</summary>
    /// <returns>False once the window closed (by the user or because the app quit).</returns>
    public bool RunFrame()
    {
        if (!_open)
        {
            return false;
        }

        Pace();
        var start = _clock.Elapsed;
        _waited = TimeSpan.Zero;
        _frameInput = _pump.Take();
        Engine.RunFrame();
        LastFrameWorkSeconds = (_clock.Elapsed - start - _waited).TotalSeconds;
        if (_pump.CloseRequested || Raylib.WindowShouldClose() || Engine.QuitRequested)
        {
            Close();
            return false;
        }

        return true;
    }

    /// <summary>Runs frames until the window closes.</summary>
    public void Run()
    {
        while (RunFrame())
        {
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds or <paramref name="maxFrames"/> ran.</summary>
    /// <returns>Whether the condition held.</returns>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (var i = 0; i < maxFrames && !condition(); i++)
        {
            if (!RunFrame())
            {
                break;
            }
        }

        return condition();
    }

    /// <summary>Quits the app (its quit calls run) and closes the window.</summary>
    public void Close()
    {
        if (!_open)
        {
            return;
        }

        Engine.Shutdown();
        foreach (var (src, dst) in _cameraTargets.Values)
        {
            src.Dispose();
            dst.Dispose();
        }

        _cameraTargets.Clear();
        _render.ReleaseAll();
        _render.WindowOpen = false;
        _texts.Dispose();
        _pictures.Dispose();
        _rasterizer.Dispose();
        _fonts.Dispose();
        Raylib.CloseWindow();
        _open = false;
    }

    /// <summary>Same as <see cref="Close"/>.</summary>
    public void Dispose() => Close();

    void IFramePresenter.BeginGui(Engine engine)
    {
        DispatchButtons();
        _gui.Begin(_frameInput, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    void IFramePresenter.EndGui(Engine engine) => _gui.End();

    void IFramePresenter.Draw(Engine engine)
    {
        var drawing = false;
        try
        {
            // Everything is recorded first; the GPU work is done only when the picture would change.
            _widgets.BeginFrame();
            var t = CurrentTransform();
            var cameras = RecordCameras(engine, t);
            _frame.Clear();
            _widgets.Output = _frame;
            foreach (var scene in engine.Scenes.LoadedScenes)
            {
                foreach (var root in scene.Roots.ToArray())
                {
                    _widgets.DrawTree(engine, root, t.Root, 1, t, skipCameras: true);
                }
            }

            _gui.Draw(_widgets);
            var size = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            if (!MustDraw(cameras.Count > 0, size))
            {
                return;
            }

            // The picture goes out when it is due, so pictures keep an even pace whatever the frame's work.
            WaitUntil(_presentAt);
            _presentStart = _clock.Elapsed;
            drawing = true;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Paint.Premultiplied(_options.ClearColor));
            DrawCameras(cameras);
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            _frame.Replay();
            Raylib.EndBlendMode();
            _render.WritePendingCaptures();
            (_drawn, _frame) = (_frame, _drawn);
            _drawnSize = size;
            _drawnUploads = (_texts.Uploads, _pictures.Loads);
            _lastDrawAt = _clock.Elapsed;
            FramesDrawn++;
        }
        catch
        {
            // Whatever was half recorded or drawn, the next frame draws in full.
            _drawnSize = default;
            throw;
        }
        finally
        {
            if (drawing)
            {
                Raylib.EndDrawing();
                _pump.Collect();
                // Bounded: a slow present (a capture written, a stalled machine) must not slow the frames after it.
                var cap = TargetFps > 0 ? TimeSpan.FromSeconds(0.5 / TargetFps) : TimeSpan.Zero;
                var took = _clock.Elapsed - _presentStart;
                _lastPresent = took < cap ? took : cap;
            }
            else
            {
                // A skipped frame ends when the last drawn one would have (its drawing and swap time after the due
                // time), so frames keep their pace whether they draw or not; it still reads the window's events,
                // as the end of drawing would.
                WaitUntil(_presentAt + _lastPresent);
                _pump.Poll();
            }

            _texts.EndFrame();
        }
    }

    private static Engine NewEngineWhenDisplayed() => Display.IsAvailable
        ? new Engine(new RealClock())
        : throw new InvalidOperationException("No display: set DISPLAY (for example run under Xvfb) to open a window, or use the headless host.");

    private UiTransform CurrentTransform() => UiTransform.Fit(Math.Max(1, Raylib.GetRenderWidth()), Math.Max(1, Raylib.GetRenderHeight()), _options.ReferenceWidth, _options.ReferenceHeight);

    // A frame starts a little before its picture is due (its work is done by then, and the picture goes out on
    // time: see Draw). Between frames the thread sleeps on the display connection: an event wakes it to be read at
    // once (so a press and a release inside one frame both count), the frame's time ends the wait.
    private void Pace()
    {
        if (TargetFps <= 0)
        {
            return;
        }

        var period = TimeSpan.FromSeconds(1.0 / TargetFps);
        WaitUntil(_nextFrame - (period * LeadShare));
        var now = _clock.Elapsed;
        _presentAt = _nextFrame + period < now ? now : _nextFrame;
        _nextFrame = _presentAt + period;
    }

    private void WaitUntil(TimeSpan time)
    {
        if (TargetFps <= 0)
        {
            return;
        }

        var from = _clock.Elapsed;
        TimeSpan remaining;
        while ((remaining = time - _clock.Elapsed) > TimeSpan.Zero)
        {
            if (!_events.CanBlock)
            {
                Thread.Sleep(1);
                _pump.Poll();
            }
            else if (_events.Wait(remaining))
            {
                _pump.Poll();
            }
        }

        _waited += _clock.Elapsed - from;
    }

    private void DispatchButtons()
    {
        foreach (var e in _frameInput.Pointer)
        {
            if (e.Kind == PointerEventKind.Down)
            {
                _pressedButton = HitButton(e.Position);
                if (_pressedButton is not null)
                {
                    _pressedButton.IsPressed = true;
                }
            }
            else if (_pressedButton is { } pressed)
            {
                _pressedButton = null;
                if (pressed.IsAlive)
                {
                    pressed.IsPressed = false;
                    if (ReferenceEquals(HitButton(e.Position), pressed))
                    {
                        pressed.Click();
                    }
                }
            }
        }

        if (_pressedButton is { IsAlive: true } held)
        {
            held.IsPressed = _frameInput.ButtonDown && ReferenceEquals(HitButton(_frameInput.Position), held);
        }
    }

    private UiButton? HitButton(Vector2 p)
    {
        var button = _widgets.HitButton(p);
        return button is not null && button.IsAlive && button.SceneObject.ActiveInHierarchy ? button : null;
    }

    // A frame is drawn when its calls differ from the last drawn frame's, when the window's size or an uploaded
    // texture changed (a new texture may reuse an old id), when a camera or a capture needs a rendered image, and
    // otherwise at a low rate, so an uncovered window is repainted soon.
    private bool MustDraw(bool cameras, (int, int) size)
    {
        if (StillScreenRedrawSeconds <= 0 || cameras || _render.HasPendingCaptures || size != _drawnSize
            || _drawnUploads != (_texts.Uploads, _pictures.Loads) || !_frame.SameAs(_drawn))
        {
            return true;
        }

        return (_clock.Elapsed - _lastDrawAt).TotalSeconds >= StillScreenRedrawSeconds;
    }

    private List<(Camera Camera, DrawList Calls)> RecordCameras(Engine engine, UiTransform t)
    {
        var w = Math.Max(1, Raylib.GetRenderWidth());
        var h = Math.Max(1, Raylib.GetRenderHeight());
        foreach (var gone in _cameraTargets.Keys.Where(c => !c.IsAlive).ToArray())
        {
            _cameraTargets[gone].Source.Dispose();
            _cameraTargets[gone].Destination.Dispose();
            _cameraTargets.Remove(gone);
        }

        var recorded = new List<(Camera, DrawList)>();
        foreach (var camera in engine.FindAll<Camera>())
        {
            if (!camera.Enabled)
            {
                continue;
            }

            camera.PixelWidth = w;
            camera.PixelHeight = h;
            var calls = new DrawList();
            _widgets.Output = calls;
            _widgets.DrawTree(engine, camera.SceneObject, t.Root, 1, t, skipCameras: false);
            recorded.Add((camera, calls));
        }

        return recorded;
    }

    private void DrawCameras(List<(Camera Camera, DrawList Calls)> cameras)
    {
        var w = Math.Max(1, Raylib.GetRenderWidth());
        var h = Math.Max(1, Raylib.GetRenderHeight());
        foreach (var (camera, calls) in cameras)
        {
            if (!_cameraTargets.TryGetValue(camera, out var targets) || targets.Source.Width != w || targets.Source.Height != h)
            {
                if (targets.Source is not null)
                {
                    targets.Source.Dispose();
                    targets.Destination.Dispose();
                }

                targets = (_render.CreateRenderTarget(w, h), _render.CreateRenderTarget(w, h));
                _cameraTargets[camera] = targets;
            }

            var src = (RaylibRenderTarget)targets.Source;
            Raylib.BeginTextureMode(src.Target);
            Raylib.ClearBackground(Paint.Premultiplied(camera.BackgroundColor));
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            calls.Replay();
            Raylib.EndBlendMode();
            Raylib.EndTextureMode();

            var hooks = camera.SceneObject.Components.Where(c => c.Enabled).OfType<IRenderedImageHook>().ToArray();
            if (hooks.Length == 0)
            {
                _render.Blit(targets.Source, targets.Destination);
            }

            foreach (var hook in hooks)
            {
                try
                {
                    hook.OnRenderImage(targets.Source, targets.Destination);
                }
                catch (Exception ex)
                {
                    camera.Engine.Log.Error("[Window] rendered-image hook of " + hook + " failed: " + ex);
                }
            }

            _render.ActiveTarget = null;
            var dst = (RaylibRenderTarget)targets.Destination;
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            Raylib.DrawTexturePro(dst.Target.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight()), Vector2.Zero, 0, Color.White);
            Raylib.EndBlendMode();
        }
    }
}
