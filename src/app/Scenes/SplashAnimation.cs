using System.Reflection;
using Bramble.Scenes;
using Bramble.Ui;

namespace GameShell.App.Scenes;

/// <summary>
/// The splash animation: fades its object in (through a <see cref="UiGroup"/> on it) and, once
/// <see cref="Seconds"/> of game time have passed, calls the public parameterless method <see cref="Method"/>
/// on the first component of <see cref="Target"/> that has one (the splash's end-of-animation call).
/// </summary>
public sealed class SplashAnimation : Component
{
    private double _elapsed;
    private bool _ended;

    /// <summary>Length of the animation in seconds.</summary>
    public double Seconds { get; set; } = 1.5;

    /// <summary>Share of <see cref="Seconds"/> spent fading in.</summary>
    public double FadeShare { get; set; } = 0.4;

    /// <summary>The object whose component gets the end call.</summary>
    public SceneObject? Target { get; set; }

    /// <summary>Name of the method called at the end.</summary>
    public string Method { get; set; } = "OnAnimOver";

    /// <summary>Whether the animation has ended (and the end call was made).</summary>
    public bool Ended => _ended;

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (_ended)
        {
            return;
        }

        _elapsed += Engine.Time.DeltaTime;
        var group = GetComponent<UiGroup>();
        if (group is not null)
        {
            var fade = Seconds * FadeShare;
            group.Alpha = fade <= 0 ? 1 : (float)Math.Clamp(_elapsed / fade, 0, 1);
        }

        if (_elapsed >= Seconds)
        {
            _ended = true;
            CallEnd();
        }
    }

    private void CallEnd()
    {
        var target = Target ?? SceneObject;
        foreach (var c in target.Components)
        {
            var method = c.GetType().GetMethod(Method, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
            if (method is not null)
            {
                method.Invoke(c, null);
                return;
            }
        }

        Engine.Log.Error("[SplashAnimation] no component on '" + target.Path + "' has a public method " + Method + "(); the animation's end reaches nobody.");
    }
}
