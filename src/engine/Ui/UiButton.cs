using Bramble.Logging;
using Bramble.Scenes;

namespace Bramble.Ui;

/// <summary>A clickable area; click handlers run on the main thread in the order added.</summary>
public sealed class UiButton : Component
{
    private readonly List<Action> _onClick = [];

    /// <summary>Whether clicks are taken.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Colour of the button face (the window host darkens it while pressed).</summary>
    public UiColor Color { get; set; } = new(70, 120, 220);

    /// <summary>Whether the pointer is pressed on the button right now (drawing only).</summary>
    public bool IsPressed { get; set; }

    /// <summary>Number of handlers.</summary>
    public int HandlerCount => _onClick.Count;

    /// <summary>Adds a click handler.</summary>
    public void AddClickHandler(Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _onClick.Add(handler);
    }

    /// <summary>Removes one click handler added before.</summary>
    public void RemoveClickHandler(Action handler) => _onClick.Remove(handler);

    /// <summary>Removes every click handler.</summary>
    public void RemoveAllClickHandlers() => _onClick.Clear();

    /// <summary>Runs the click handlers, as a click on the button does (only when interactable and active).</summary>
    /// <returns>Whether the click was taken.</returns>
    public bool Click()
    {
        if (!Interactable || !IsAlive || !SceneObject.ActiveInHierarchy)
        {
            return false;
        }

        foreach (var handler in _onClick.ToArray())
        {
            try
            {
                handler();
            }
            catch (Exception ex)
            {
                Engine.Log.Error("[UiButton] click handler of " + SceneObject.Path + " failed: " + ex);
            }
        }

        return true;
    }
}
