namespace Bramble.Android;

/// <summary>What a Java method body sees: its arguments (already matched to the declared kinds) and its object.</summary>
internal sealed class JavaCall
{
    public JavaCall(JavaBridge bridge, string className, string method, IReadOnlyList<JavaValue> args, JavaObject? target)
    {
        Bridge = bridge;
        ClassName = className;
        Method = method;
        Args = args;
        Target = target;
    }

    public JavaBridge Bridge { get; }

    public string ClassName { get; }

    public string Method { get; }

    public IReadOnlyList<JavaValue> Args { get; }

    public JavaObject? Target { get; }

    public string? String(int i) => Args[i].Kind == JavaKind.String ? Args[i].StringValue : (string?)Args[i].ObjectValue?.Target.Value;

    public bool Bool(int i) => Args[i].BooleanValue;

    public int Int(int i) => Args[i].IntValue;

    public long Long(int i) => Args[i].LongValue;

    public float Float(int i) => Args[i].FloatValue;

    /// <summary>The object of argument <paramref name="i"/>, whatever reference kind carried it.</summary>
    public JavaObject? Object(int i) => Args[i].Kind switch
    {
        JavaKind.Object => Args[i].ObjectValue?.Target,
        JavaKind.String => Args[i].StringValue is { } s ? Bridge.MakeString(s) : null,
        JavaKind.Class => Bridge.MakeClassObject(Args[i].ClassValue.ClassName),
        _ => throw new InvalidOperationException("argument " + i + " is not a reference"),
    };

    /// <summary>A Java-side exception thrown by this method.</summary>
    public JavaException Throw(string javaExceptionClass, string message) =>
        new(javaExceptionClass, ClassName, Method, message + " (in " + ClassName + "." + Method + ")");
}
