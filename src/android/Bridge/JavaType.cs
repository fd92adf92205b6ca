/*
 * Describes a parameter slot of a Java method and decides which argument values fit it, with
 * helpers that render types, arguments and results as text. Accepts compares primitives by kind
 * alone, so an int never widens to a long. For references it asks the registry about the value's
 * runtime class, and a null handle fits a String, Class or object slot alike.
 */
namespace Bramble.Android;

/// <summary>A declared parameter type: a kind, and for objects the class a value must be assignable to.</summary>
internal readonly record struct JavaType(JavaKind Kind, string? ClassName = null)
{
    /// <summary>
    /// Accepts compares these with the class names that objects carry, so the spelling must match
    /// exactly.
    /// </summary>
    public const string ObjectClass = "java.lang.Object";
    public const string StringClass = "java.lang.String";
    public const string ClassClass = "java.lang.Class";

    public static readonly JavaType String = new(JavaKind.String);
    public static readonly JavaType Boolean = new(JavaKind.Boolean);
    public static readonly JavaType Int = new(JavaKind.Int);
    public static readonly JavaType Long = new(JavaKind.Long);
    public static readonly JavaType Float = new(JavaKind.Float);
    public static readonly JavaType Class = new(JavaKind.Class);
    /// <summary>
    /// Takes strings, class objects and any handle, since everything is assignable to Object, but
    /// still rejects primitives.
    /// </summary>
    public static readonly JavaType AnyObject = new(JavaKind.Object, ObjectClass);

    /// <summary>
    /// Two calls with the same name give equal values, which the duplicate check for static methods
    /// relies on.
    /// </summary>
    public static JavaType Object(string className) => new(JavaKind.Object, className);

    /// <summary>
    /// An object type without a class name shows as java.lang.Object, the same fallback Accepts
    /// uses.
    /// </summary>
    public string Display => Kind switch
    {
        JavaKind.String => "String",
        JavaKind.Boolean => "boolean",
        JavaKind.Int => "int",
        JavaKind.Long => "long",
        JavaKind.Float => "float",
        JavaKind.Class => "Class",
        _ => ClassName ?? ObjectClass,
    };

    /// <summary>Whether <paramref name="value"/> may be passed here. Primitives must match exactly; references follow Java's assignability.</summary>
    public bool Accepts(JavaValue value, JavaClassRegistry registry) => Kind switch
    {
        JavaKind.String => value.Kind == JavaKind.String || (value.Kind == JavaKind.Object && (value.ObjectValue is null || value.ObjectValue.ClassName == StringClass)),
        JavaKind.Class => value.Kind == JavaKind.Class || (value.Kind == JavaKind.Object && value.ObjectValue is null),
        JavaKind.Object => value.Kind switch
        {
            JavaKind.Object => value.ObjectValue is null || registry.IsAssignable(value.ObjectValue.ClassName, ClassName ?? ObjectClass),
            JavaKind.String => registry.IsAssignable(StringClass, ClassName ?? ObjectClass),
            JavaKind.Class => registry.IsAssignable(ClassClass, ClassName ?? ObjectClass),
            _ => false,
        },
        _ => value.Kind == Kind,
    };

    /// <summary>
    /// Shows what was passed, not what was declared: a handle appears under its object's own class.
    /// A string, the int 1 and a null handle give "(String, int, null)", while a null string still
    /// reads "String".
    /// </summary>
    public static string DisplayKinds(IReadOnlyList<JavaValue> args) =>
        "(" + string.Join(", ", args.Select(a => a.Kind switch
        {
            JavaKind.String => "String",
            JavaKind.Boolean => "boolean",
            JavaKind.Int => "int",
            JavaKind.Long => "long",
            JavaKind.Float => "float",
            JavaKind.Class => "Class",
            _ => a.ObjectValue?.ClassName ?? "null",
        })) + ")";

    /// <summary>
    /// An empty list gives "()".
    /// </summary>
    public static string DisplayTypes(IReadOnlyList<JavaType> types) => "(" + string.Join(", ", types.Select(t => t.Display)) + ")";

    public static string DisplayResult(JavaResultKind result) => result switch
    {
        JavaResultKind.Void => "void",
        JavaResultKind.Boolean => "boolean",
        JavaResultKind.Int => "int",
        JavaResultKind.Long => "long",
        JavaResultKind.Float => "float",
        JavaResultKind.String => "String",
        _ => "Object",
    };
}
