using System.Globalization;
using System.Text;

namespace Bramble.Android;

/// <summary>
/// An object on the Java side of the bridge, readable by tests: strings, integers, class objects, hash maps
/// (entries in insertion order), arrays and the SDK's plain objects (their constructor arguments).
/// </summary>
public sealed class JavaObject
{
    private readonly List<KeyValuePair<JavaObject?, JavaObject?>> _entries = [];

    internal JavaObject(long id, string className, object? value = null, IReadOnlyList<object?>? fields = null)
    {
        Id = id;
        ClassName = className;
        Value = value;
        Fields = fields ?? [];
    }

    /// <summary>Identity of the object within its bridge.</summary>
    public long Id { get; }

    /// <summary>The full dotted class name ("x.y.Z[]" for arrays).</summary>
    public string ClassName { get; }

    /// <summary>The text of a <c>java.lang.String</c>, the number of a <c>java.lang.Integer</c>, the class name of a <c>java.lang.Class</c>; otherwise null.</summary>
    public object? Value { get; }

    /// <summary>The entries of a <c>java.util.HashMap</c>, in insertion order.</summary>
    public IReadOnlyList<KeyValuePair<JavaObject?, JavaObject?>> Entries => _entries;

    /// <summary>The elements of an array; null for other objects.</summary>
    public IReadOnlyList<JavaObject?>? Elements => ArrayElements;

    /// <summary>The constructor arguments of a plain object (for example the two texts of a permission bean).</summary>
    public IReadOnlyList<object?> Fields { get; }

    internal JavaObject?[]? ArrayElements { get; init; }

    internal string? ComponentClass { get; init; }

    /// <summary>Java's equals for the value classes (String, Integer); identity otherwise.</summary>
    internal static bool JavaEquals(JavaObject? a, JavaObject? b)
    {
        if (ReferenceEquals(a, b))
        {
            return true;
        }

        if (a is null || b is null || a.ClassName != b.ClassName)
        {
            return false;
        }

        return a.ClassName is JavaClasses.String or JavaClasses.Integer && Equals(a.Value, b.Value);
    }

    internal JavaObject? Put(JavaObject? key, JavaObject? value)
    {
        for (var i = 0; i < _entries.Count; i++)
        {
            if (JavaEquals(_entries[i].Key, key))
            {
                var previous = _entries[i].Value;
                _entries[i] = new(_entries[i].Key, value);
                return previous;
            }
        }

        _entries.Add(new(key, value));
        return null;
    }

    internal JavaObject? Get(JavaObject? key) => _entries.FirstOrDefault(e => JavaEquals(e.Key, key)).Value;

    /// <summary>A readable rendering: strings quoted, maps as {k=v}, arrays with their element class.</summary>
    public string Describe()
    {
        var sb = new StringBuilder();
        Append(sb, this, 0);
        return sb.ToString();
    }

    /// <inheritdoc />
    public override string ToString() => Describe();

    private static void Append(StringBuilder sb, JavaObject? o, int depth)
    {
        if (o is null)
        {
            sb.Append("null");
            return;
        }

        if (depth > 8)
        {
            sb.Append("...");
            return;
        }

        switch (o.ClassName)
        {
            case JavaClasses.String:
                sb.Append(JournalText.Quote((string)o.Value!));
                return;
            case JavaClasses.Integer:
                sb.Append(((int)o.Value!).ToString(CultureInfo.InvariantCulture));
                return;
            case JavaClasses.Class:
                sb.Append("class ").Append((string)o.Value!);
                return;
            case JavaClasses.HashMap:
                sb.Append('{');
                for (var i = 0; i < o._entries.Count; i++)
                {
                    if (i > 0)
                    {
                        sb.Append(", ");
                    }

                    Append(sb, o._entries[i].Key, depth + 1);
                    sb.Append('=');
                    Append(sb, o._entries[i].Value, depth + 1);
                }

                sb.Append('}');
                return;
        }

        if (o.ArrayElements is not null)
        {
            sb.Append(o.ComponentClass).Append('[').Append(o.ArrayElements.Length.ToString(CultureInfo.InvariantCulture)).Append("]{");
            for (var i = 0; i < o.ArrayElements.Length; i++)
            {
                if (i > 0)
                {
                    sb.Append(", ");
                }

                Append(sb, o.ArrayElements[i], depth + 1);
            }

            sb.Append('}');
            return;
        }

        var shortName = o.ClassName[(o.ClassName.LastIndexOf('.') + 1)..];
        if (o.Fields.Count == 0)
        {
            sb.Append(shortName).Append('@').Append(o.Id.ToString(CultureInfo.InvariantCulture));
            return;
        }

        sb.Append(shortName).Append('(');
        for (var i = 0; i < o.Fields.Count; i++)
        {
            if (i > 0)
            {
                sb.Append(", ");
            }

            sb.Append(o.Fields[i] switch
            {
                null => "null",
                string s => JournalText.Quote(s),
                IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
                var v => v.ToString(),
            });
        }

        sb.Append(')');
    }
}
