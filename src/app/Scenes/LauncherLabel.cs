using Bramble.Scenes;
using Bramble.Ui;
using GameShell.Launcher;

namespace GameShell.App.Scenes;

/// <summary>
/// A scene label in the player's language: on creation its object's text becomes the launcher text of
/// <see cref="Key"/>. A table without the key keeps the scene's own text (the table's load already warned).
/// </summary>
public sealed class LauncherLabel : Component
{
    /// <summary>The launcher text key.</summary>
    public string Key { get; set; } = string.Empty;

    /// <inheritdoc />
    protected override void OnCreate()
    {
        var text = GetComponent<UiText>();
        if (text is null || Key.Length == 0)
        {
            Engine.Log.Warning("[LauncherLabel] " + SceneObject.Path + " has " + (text is null ? "no text to set" : "no key") + ".");
            return;
        }

        var value = InnerLocalizationManager.ReadOnly(Engine).GetLocalization(Key);
        if (value != InnerLocalizationManager.NotFound)
        {
            text.Text = value;
        }
    }
}
