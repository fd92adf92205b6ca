using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace VeltoNS;

/// <summary>
/// The fields of a plain record in declaration order, each with the JSON kind it maps from. Built once per
/// record type (through <see cref="RecordShape{T}"/>); nested records and list elements carry their own shape.
/// </summary>
internal sealed class RecordShape
{
    private RecordShape(Type type, RecordField[] fields)
    {
        Type = type;
        Fields = fields;
        ByName = fields.ToDictionary(f => f.Name, StringComparer.Ordinal);
    }

    public Type Type { get; }

    public RecordField[] Fields { get; }

    public Dictionary<string, RecordField> ByName { get; }

    /// <summary>A record with every field at its default: no text, 0, an all-default nested record, an empty list.</summary>
    public object CreateDefault()
    {
        // Records have no constructor without arguments; decoding fills the fields directly.
        var record = RuntimeHelpers.GetUninitializedObject(Type);
        foreach (var field in Fields)
        {
            field.SetDefault(record);
        }

        return record;
    }

    public static RecordShape Build(Type type) => Build(type, []);

    private static RecordShape Build(Type type, HashSet<Type> building)
    {
        if (!building.Add(type))
        {
            throw new NotSupportedException("The record " + type.FullName + " contains itself.");
        }

        var fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .OrderBy(f => f.MetadataToken)
            .Select(f => RecordField.For(f, t => Build(t, building)))
            .ToArray();
        building.Remove(type);
        return new RecordShape(type, fields);
    }
}

/// <summary>The JSON kind a record field maps from.</summary>
internal enum FieldKind
{
    Text,
    Int32,
    Int64,
    Boolean,
    Enumeration,
    Record,
    RecordList,
}

/// <summary>One field of a record shape.</summary>
internal sealed class RecordField
{
    private RecordField(FieldInfo info, FieldKind kind, RecordShape? nested)
    {
        Info = info;
        Kind = kind;
        Nested = nested;
    }

    public FieldInfo Info { get; }

    public string Name => Info.Name;

    public FieldKind Kind { get; }

    /// <summary>The shape of a nested record or of the elements of a record list.</summary>
    public RecordShape? Nested { get; }

    public static RecordField For(FieldInfo info, Func<Type, RecordShape> shapeOf)
    {
        var type = info.FieldType;
        if (type == typeof(string))
        {
            return new RecordField(info, FieldKind.Text, null);
        }

        if (type == typeof(int))
        {
            return new RecordField(info, FieldKind.Int32, null);
        }

        if (type == typeof(long))
        {
            return new RecordField(info, FieldKind.Int64, null);
        }

        if (type == typeof(bool))
        {
            return new RecordField(info, FieldKind.Boolean, null);
        }

        if (type.IsEnum && Enum.GetUnderlyingType(type) == typeof(int))
        {
            return new RecordField(info, FieldKind.Enumeration, null);
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) && type.GetGenericArguments()[0].IsClass)
        {
            return new RecordField(info, FieldKind.RecordList, shapeOf(type.GetGenericArguments()[0]));
        }

        if (type.IsClass && type != typeof(object) && !typeof(IEnumerable).IsAssignableFrom(type))
        {
            return new RecordField(info, FieldKind.Record, shapeOf(type));
        }

        throw new NotSupportedException("The record field " + info.DeclaringType?.FullName + "." + info.Name + " of type " + type.FullName + " has no JSON mapping.");
    }

    public void SetDefault(object record)
    {
        switch (Kind)
        {
            case FieldKind.Record:
                Info.SetValue(record, Nested!.CreateDefault());
                break;
            case FieldKind.RecordList:
                Info.SetValue(record, Activator.CreateInstance(Info.FieldType));
                break;
            default:
                // Text, numbers and enumerations are already at their default in an uninitialised record.
                break;
        }
    }
}

/// <summary>The shape of <typeparamref name="T"/>, built on first use.</summary>
internal static class RecordShape<T>
{
    public static readonly RecordShape Value = RecordShape.Build(typeof(T));
}
