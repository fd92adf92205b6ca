namespace Bramble.Android;

/// <summary>The id of an instance method, from <see cref="JavaBridge.GetMethodId"/>.</summary>
public sealed class JavaMethodId
{
    internal JavaMethodId(JavaInstanceMethod method, string className)
    {
        Method = method;
        ClassName = className;
    }

    /// <summary>The class that declares the method.</summary>
    public string ClassName { get; }

    /// <summary>The method name.</summary>
    public string Name => Method.Name;

    /// <summary>The JNI signature, e.g. "(Ljava/lang/Object;Ljava/lang/Object;)Ljava/lang/Object;".</summary>
    public string Signature => Method.Signature.Text;

    internal JavaInstanceMethod Method { get; }

    /// <inheritdoc />
    public override string ToString() => ClassName + "." + Name + Signature;
}
