/*
 * Collects what one bridged Java class offers, built up by chained calls and read back through the
 * list properties. Static, Constructor and Method each append a signature with the delegate that
 * runs for it, then return the same instance. Static and Method check their input before adding,
 * so a rejected declaration leaves the lists unchanged.
 */
namespace Bramble.Android;

/// <summary>A Java class the bridge carries: its static methods, constructors and instance methods.</summary>
internal sealed class JavaClassDefinition
{
    private readonly List<JavaStaticMethod> _statics = [];
    private readonly List<JavaConstructor> _constructors = [];
    private readonly List<JavaInstanceMethod> _methods = [];

    public JavaClassDefinition(string name, params string[] superTypes)
    {
        Name = name;
        // Object joins every set. The registry checks this set once and does not follow parents,
        // so indirect supertypes must be listed too.
        SuperTypes = new HashSet<string>(superTypes, StringComparer.Ordinal) { JavaClasses.Object };
    }

    public string Name { get; }

    public IReadOnlySet<string> SuperTypes { get; }

    public IReadOnlyList<JavaStaticMethod> Statics => _statics;

    public IReadOnlyList<JavaConstructor> Constructors => _constructors;

    public IReadOnlyList<JavaInstanceMethod> Methods => _methods;

    /// <summary>Declares a static method; a second declaration with the same name and parameter types is a table error.</summary>
    public JavaClassDefinition Static(string name, JavaResultKind result, JavaType[] parameters, Func<JavaCall, object?> body)
    {
        // The result kind is not compared: f(int) returning void clashes with f(int) returning
        // long, while f(int) and f(long) can coexist.
        if (_statics.Any(m => m.Name == name && m.Parameters.SequenceEqual(parameters)))
        {
            throw new InvalidOperationException(Name + "." + name + JavaType.DisplayTypes(parameters) + " is declared twice.");
        }

        _statics.Add(new JavaStaticMethod(name, parameters, result, body));
        return this;
    }

    public JavaClassDefinition Constructor(JavaType[] parameters, Func<JavaCall, JavaObject> body)
    {
        _constructors.Add(new JavaConstructor(parameters, body));
        return this;
    }

    public JavaClassDefinition Method(string name, string signature, Func<JavaCall, object?> body)
    {
        // A null parse result fails here, at declaration, so a stored method always has a parsed
        // signature.
        var parsed = JniSignature.TryParse(signature) ?? throw new ArgumentException("Malformed JNI signature " + signature, nameof(signature));
        _methods.Add(new JavaInstanceMethod(name, parsed, body));
        return this;
    }
}
