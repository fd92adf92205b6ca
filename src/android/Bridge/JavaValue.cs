using System.Globalization;

namespace Bramble.Android;

/// <summary>
/// One argument of a Java call, keeping its Java kind: a method is matched by the kinds of its arguments,
/// so a value is never converted to another kind.
/// </summary>
public readonly struct JavaValue : IEquatable<JavaValue>
{
    private readonly object? _value;

    private JavaValue(JavaKind kind, object? value)
    {
        Kind = kind;
        _value = value;
    }

    /// <summary>The Java kind.</summary>
    public JavaKind Kind { get; }

    /// <summary>The text of a <see cref="JavaKind.String"/> value (null for a null string).</summary>
    public string? StringValue => Kind == JavaKind.String ? (string?)_value : throw WrongKind(JavaKind.String);

    /// <summary>The value of a <see cref="JavaKind.Boolean"/>.</summary>
    public bool BooleanValue => Kind == JavaKind.Boolean ? (bool)_value! : throw WrongKind(JavaKind.Boolean);

    /// <summary>The value of an <see cref="JavaKind.Int"/>.</summary>
    public int IntValue => Kind == JavaKind.Int ? (int)_value! : throw WrongKind(JavaKind.Int);

    /// <summary>The value of a <see cref="JavaKind.Long"/>.</summary>
    public long LongValue => Kind == JavaKind.Long ? (long)_value! : throw WrongKind(JavaKind.Long);

    /// <summary>The value of a <see cref="JavaKind.Float"/>.</summary>
    public float FloatValue => Kind == JavaKind.Float ? (float)_value! : throw WrongKind(JavaKind.Float);

    /// <summary>The handle of an <see cref="JavaKind.Object"/> value (null for a null reference).</summary>
    public JavaObjectHandle? ObjectValue => Kind == JavaKind.Object ? (JavaObjectHandle?)_value : throw WrongKind(JavaKind.Object);

    /// <summary>The class of a <see cref="JavaKind.Class"/> value.</summary>
    public JavaClassHandle ClassValue => Kind == JavaKind.Class ? (JavaClassHandle)_value! : throw WrongKind(JavaKind.Class);

    /// <summary>A null <c>String</c> (it still occupies its place); the same as <c>Of((string?)null)</c>.</summary>
    public static JavaValue NullString => new(JavaKind.String, null);

    /// <summary>A <c>String</c>; null is a null string that still occupies its place.</summary>
    public static JavaValue Of(string? value) => new(JavaKind.String, value);

    /// <summary>A <c>boolean</c>.</summary>
    public static JavaValue Of(bool value) => new(JavaKind.Boolean, value);

    /// <summary>An <c>int</c>.</summary>
    public static JavaValue Of(int value) => new(JavaKind.Int, value);

    /// <summary>A <c>long</c>.</summary>
    public static JavaValue Of(long value) => new(JavaKind.Long, value);

    /// <summary>A <c>float</c>.</summary>
    public static JavaValue Of(float value) => new(JavaKind.Float, value);

    /// <summary>An object reference; null is a null reference.</summary>
    public static JavaValue Of(JavaObjectHandle? value) => new(JavaKind.Object, value);

    /// <summary>The <c>java.lang.Class</c> object of an opened class.</summary>
    public static JavaValue ClassObject(JavaClassHandle cls)
    {
        ArgumentNullException.ThrowIfNull(cls);
        return new(JavaKind.Class, cls);
    }

    /// <summary>Equality of kind and value (object handles by reference).</summary>
    public static bool operator ==(JavaValue left, JavaValue right) => left.Equals(right);

    /// <summary>Inequality of kind or value.</summary>
    public static bool operator !=(JavaValue left, JavaValue right) => !left.Equals(right);

    /// <inheritdoc />
    public bool Equals(JavaValue other) => Kind == other.Kind && Equals(_value, other._value);

    /// <inheritdoc />
    public override bool Equals(object? obj) => obj is JavaValue v && Equals(v);

    /// <inheritdoc />
    public override int GetHashCode() => HashCode.Combine(Kind, _value);

    /// <summary>The value as Java would print it ("null" for null references).</summary>
    public override string ToString() => Kind switch
    {
        JavaKind.String => (string?)_value ?? "null",
        JavaKind.Boolean => (bool)_value! ? "true" : "false",
        JavaKind.Int => ((int)_value!).ToString(CultureInfo.InvariantCulture),
        JavaKind.Long => ((long)_value!).ToString(CultureInfo.InvariantCulture),
        JavaKind.Float => ((float)_value!).ToString("R", CultureInfo.InvariantCulture),
        JavaKind.Object => _value is JavaObjectHandle h ? h.Target.Describe() : "null",
        _ => "class " + ((JavaClassHandle)_value!).ClassName,
    };

    internal object? Raw => _value;

    private InvalidOperationException WrongKind(JavaKind wanted) => new("The value is a Java " + Kind + ", not a " + wanted + ".");
}
