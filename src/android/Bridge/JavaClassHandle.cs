namespace Bramble.Android;

/// <summary>An open Java class, from <see cref="JavaBridge.OpenClass"/>; released with <see cref="JavaBridge.ReleaseClass"/>.</summary>
public sealed class JavaClassHandle
{
    internal JavaClassHandle(JavaClassDefinition definition, long id)
    {
        Definition = definition;
        Id = id;
    }

    /// <summary>The full dotted class name.</summary>
    public string ClassName => Definition.Name;

    /// <summary>Whether the handle was released.</summary>
    public bool IsReleased { get; internal set; }

    internal JavaClassDefinition Definition { get; }

    internal long Id { get; }

    /// <inheritdoc />
    public override string ToString() => "class " + ClassName;
}
