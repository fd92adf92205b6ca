using Raylib_cs;

namespace Bramble.Window.Input;

/// <summary>
/// Collects input after every poll of the window's events. The window keeps only button states between polls,
/// so a press and release inside one poll would vanish; polling every millisecond while the loop waits for the
/// next frame keeps both. Main thread only.
/// </summary>
internal sealed class InputPump
{
    private FrameInput _current = new();

    /// <summary>Whether the user asked to close the window (seen at any poll).</summary>
    public bool CloseRequested { get; private set; }

    /// <summary>Polls the window's events and collects them.</summary>
    public void Poll()
    {
        Raylib.PollInputEvents();
        Collect();
    }

    /// <summary>Collects the state of the last poll (call once after each poll, including the one in EndDrawing).</summary>
    public void Collect()
    {
        var pos = Raylib.GetMousePosition();
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            _current.PointerEvents.Add(new PointerEvent(PointerEventKind.Down, pos));
        }

        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            _current.PointerEvents.Add(new PointerEvent(PointerEventKind.Up, pos));
        }

        int c;
        while ((c = Raylib.GetCharPressed()) != 0)
        {
            _current.Characters.Add(c);
        }

        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace))
        {
            _current.Backspaces++;
        }

        if ((Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)) && Raylib.IsKeyPressed(KeyboardKey.V))
        {
            _current.Pastes++;
        }

        // The window forgets a close request at its next poll, so it is kept here.
        CloseRequested |= Raylib.WindowShouldClose();
        _current.Wheel += Raylib.GetMouseWheelMove();
        _current.Position = pos;
        _current.ButtonDown = Raylib.IsMouseButtonDown(MouseButton.Left);
    }

    /// <summary>The input gathered since the last call; starts a new gathering.</summary>
    public FrameInput Take()
    {
        var taken = _current;
        _current = new FrameInput { Position = taken.Position, ButtonDown = taken.ButtonDown };
        return taken;
    }
}
