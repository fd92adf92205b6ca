// TEMPORARY stand-ins for types that other layers are building; deleted when they land on main.
#pragma warning disable CS1591
using System.Diagnostics.CodeAnalysis;
using Bramble.Android;

namespace Bramble.Android
{
    public enum JavaKind { String, Boolean, Int, Long, Float, Object, Class }

    public sealed class JavaClassHandle { }

    public sealed class JavaObjectHandle { }

    public sealed class JavaMethodId { }

    public sealed class CallJournal { }

    public readonly struct JavaValue
    {
        public JavaKind Kind { get; init; }

        public static JavaValue Of(string? s) => new() { Kind = JavaKind.String };

        public static JavaValue Of(bool b) => new() { Kind = JavaKind.Boolean };

        public static JavaValue Of(int i) => new() { Kind = JavaKind.Int };

        public static JavaValue Of(long l) => new() { Kind = JavaKind.Long };

        public static JavaValue Of(float f) => new() { Kind = JavaKind.Float };

        public static JavaValue Of(JavaObjectHandle o) => new() { Kind = JavaKind.Object };

        public static JavaValue ClassObject(JavaClassHandle c) => new() { Kind = JavaKind.Class };
    }

    [SuppressMessage("Design", "CA1032", Justification = "stand-in")]
    public sealed class JavaException(string message) : Exception(message);

    public sealed class JavaBridge
    {
        public static JavaBridge Current => throw new InvalidOperationException("pending");

        public int OpenHandleCount => 0;

        public CallJournal Journal { get; } = new();

        public JavaClassHandle OpenClass(string fullDottedName) => throw new JavaException(fullDottedName);

        public void ReleaseClass(JavaClassHandle cls) { }

        public void CallStatic(JavaClassHandle cls, string method, params JavaValue[] args) => throw new JavaException(method);

        public bool CallStaticBoolean(JavaClassHandle cls, string method, params JavaValue[] args) => throw new JavaException(method);

        public long CallStaticLong(JavaClassHandle cls, string method, params JavaValue[] args) => throw new JavaException(method);

        public string? CallStaticString(JavaClassHandle cls, string method, params JavaValue[] args) => throw new JavaException(method);

        public JavaObjectHandle? CallStaticObject(JavaClassHandle cls, string method, params JavaValue[] args) => throw new JavaException(method);

        public JavaObjectHandle NewObject(string className, params JavaValue[] args) => throw new JavaException(className);

        public void ReleaseObject(JavaObjectHandle obj) { }

        public JavaMethodId GetMethodId(JavaObjectHandle obj, string name, string jniSignature) => throw new JavaException(name);

        public JavaObjectHandle? CallObjectMethod(JavaObjectHandle obj, JavaMethodId id, JavaObjectHandle?[] args) => throw new JavaException("call");
    }
}
