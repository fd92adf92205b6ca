namespace Bramble.Android;

/// <summary>Short forms for writing the method tables of the Java classes.</summary>
internal static class JavaTable
{
    public static readonly JavaType S = JavaType.String;
    public static readonly JavaType Z = JavaType.Boolean;
    public static readonly JavaType I = JavaType.Int;
    public static readonly JavaType J = JavaType.Long;
    public static readonly JavaType F = JavaType.Float;
    public static readonly JavaType Cls = JavaType.Class;
    public static readonly JavaType Any = JavaType.AnyObject;
    public static readonly JavaType HashMap = JavaType.Object(JavaClasses.HashMap);

    public static JavaClassDefinition VoidMethod(this JavaClassDefinition d, string name, JavaType[] parameters, Action<JavaCall> body) =>
        d.Static(name, JavaResultKind.Void, parameters, c =>
        {
            body(c);
            return null;
        });

    public static JavaClassDefinition BoolMethod(this JavaClassDefinition d, string name, JavaType[] parameters, Func<JavaCall, bool> body) =>
        d.Static(name, JavaResultKind.Boolean, parameters, c => body(c));

    public static JavaClassDefinition LongMethod(this JavaClassDefinition d, string name, JavaType[] parameters, Func<JavaCall, long> body) =>
        d.Static(name, JavaResultKind.Long, parameters, c => body(c));

    public static JavaClassDefinition StringMethod(this JavaClassDefinition d, string name, JavaType[] parameters, Func<JavaCall, string?> body) =>
        d.Static(name, JavaResultKind.String, parameters, body);

    public static JavaClassDefinition ObjectMethod(this JavaClassDefinition d, string name, JavaType[] parameters, Func<JavaCall, JavaObject?> body) =>
        d.Static(name, JavaResultKind.Object, parameters, body);

    /// <summary>The Java NullPointerException a method throws when an argument it needs is null.</summary>
    public static T NotNull<T>(this JavaCall c, T? value, string what)
        where T : class => value ?? throw c.Throw("java.lang.NullPointerException", what + " is null");
}
