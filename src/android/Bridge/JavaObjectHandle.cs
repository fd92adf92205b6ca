namespace Bramble.Android;

/// <summary>
/// A reference to a Java object, from <see cref="JavaBridge.NewObject"/> or an object result; released with
/// <see cref="JavaBridge.ReleaseObject"/>. Several handles may refer to one object.
/// </summary>
public sealed class JavaObjectHandle
{
    private readonly JavaObject _target;

    internal JavaObjectHandle(JavaObject target) => _target = target;

    /// <summary>The full dotted class name of the object.</summary>
    public string ClassName => _target.ClassName;

    /// <summary>Whether the handle was released.</summary>
    public bool IsReleased { get; internal set; }

#pragma warning disable CA1720 // The Java object, in the bridge's words for it.
    /// <summary>The Java object, for inspection by tests.</summary>
    /// <exception cref="InvalidOperationException">The handle was released.</exception>
    public JavaObject Object => IsReleased ? throw new InvalidOperationException("The handle of " + _target.Describe() + " was released.") : _target;
#pragma warning restore CA1720

    internal JavaObject Target => _target;

    /// <inheritdoc />
    public override string ToString() => _target.Describe();
}
