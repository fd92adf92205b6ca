using System.Globalization;

namespace Bramble.Android;

/// <summary>One argument of a journalled call: its Java kind and its value as it was at the call.</summary>
public sealed class JournalArgument
{
    internal JournalArgument(JavaValue value)
    {
        Kind = value.Kind;
        switch (value.Kind)
        {
            case JavaKind.String:
                Value = value.StringValue;
                break;
            case JavaKind.Object:
                Object = value.ObjectValue?.Target;
                ClassName = Object?.ClassName;
                Value = Object?.Describe();
                break;
            case JavaKind.Class:
                ClassName = value.ClassValue.ClassName;
                Value = ClassName;
                break;
            default:
                Value = value.ToString();
                break;
        }

        Raw = value.Kind switch
        {
            JavaKind.Boolean => value.BooleanValue,
            JavaKind.Int => value.IntValue,
            JavaKind.Long => value.LongValue,
            JavaKind.Float => value.FloatValue,
            _ => Value,
        };
    }

    /// <summary>The Java kind.</summary>
    public JavaKind Kind { get; }

    /// <summary>
    /// The value as text: the string itself (null for a null string), "true"/"false", a number in invariant
    /// form, an object's rendering at the call (strings quoted, maps as {k=v}), or a class name.
    /// </summary>
    public string? Value { get; }

    /// <summary>The class of an object argument, or the class of a <c>java.lang.Class</c> argument.</summary>
    public string? ClassName { get; }

#pragma warning disable CA1720 // The Java object, in the bridge's words for it.
    /// <summary>The object of an object argument (live: it may have changed since the call).</summary>
    public JavaObject? Object { get; }

    internal object? Raw { get; }

    /// <inheritdoc />
    public override string ToString() => Kind + " " + (Kind == JavaKind.String && Value is not null ? JournalText.Quote(Value) : Value ?? "null");

    internal void WriteJson(System.Text.Json.Utf8JsonWriter w, bool secret)
    {
        w.WriteStartObject();
#pragma warning restore CA1720
        w.WriteString("kind", Kind.ToString());
        if (ClassName is not null && Kind == JavaKind.Object)
        {
            w.WriteString("class", ClassName);
        }

        w.WritePropertyName("value");
        if (secret && Raw is string)
        {
            w.WriteStringValue(SessionTokenMask.Mask);
            w.WriteEndObject();
            return;
        }

        switch (Raw)
        {
            case null: w.WriteNullValue(); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case float f when float.IsFinite(f): w.WriteRawValue(f.ToString("R", CultureInfo.InvariantCulture)); break;
            default: w.WriteStringValue(Convert.ToString(Raw, CultureInfo.InvariantCulture)); break;
        }

        w.WriteEndObject();
    }
}
