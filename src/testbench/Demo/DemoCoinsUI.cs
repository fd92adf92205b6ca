using System.Globalization;
using Bramble.Scenes;
using Bramble.Ui;

namespace GameShell.TestBench;

/// <summary>Shows the coin balance (bound to the game's coins-changed event).</summary>
#pragma warning disable CA1051 // Scene data.
public sealed class DemoCoinsUI : Component
{
    /// <summary>The label that shows the balance.</summary>
    public UiText? text;

    /// <inheritdoc />
    protected override void OnCreate() => text ??= SceneObject.GetComponentInChildren<UiText>(includeInactive: true);

    /// <summary>Shows <paramref name="coins"/> as decimal text.</summary>
    public void coinsChanged(int coins)
    {
        // The game may announce the balance before this component's own creation call.
        text ??= SceneObject.GetComponentInChildren<UiText>(includeInactive: true);
        if (text is not null)
        {
            text.Text = coins.ToString(CultureInfo.InvariantCulture);
        }
    }
}
#pragma warning restore CA1051
