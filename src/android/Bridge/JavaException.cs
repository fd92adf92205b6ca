namespace Bramble.Android;

/// <summary>
/// A failure of a Java call: a missing class, a missing method or constructor (matched by name and by the
/// number and kinds of the arguments) or an exception thrown on the Java side.
/// </summary>
public sealed class JavaException : Exception
{
    /// <summary>Creates the exception.</summary>
    public JavaException(string javaExceptionClass, string className, string? methodName, string detail)
        : base(javaExceptionClass + ": " + detail)
    {
        JavaExceptionClass = javaExceptionClass;
        ClassName = className;
        MethodName = methodName;
    }

    /// <summary>Creates an exception without details (for serializers and tooling).</summary>
    public JavaException()
        : this("java.lang.RuntimeException", string.Empty, null, "unknown failure")
    {
    }

    /// <summary>Creates an exception with a message only.</summary>
    public JavaException(string message)
        : this("java.lang.RuntimeException", string.Empty, null, message)
    {
    }

    /// <summary>Creates an exception with a message and a cause.</summary>
    public JavaException(string message, Exception innerException)
        : base(message, innerException)
    {
        JavaExceptionClass = "java.lang.RuntimeException";
        ClassName = string.Empty;
    }

    /// <summary>The Java class of the failure, e.g. "java.lang.NoSuchMethodError" or "java.lang.ClassNotFoundException".</summary>
    public string JavaExceptionClass { get; }

    /// <summary>The full dotted name of the Java class that was called or looked up.</summary>
    public string ClassName { get; }

    /// <summary>The Java method that was called or looked up ("&lt;init&gt;" for a constructor); null when only a class was looked up.</summary>
    public string? MethodName { get; }
}
