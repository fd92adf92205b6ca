/*
 * Maps case-sensitive class names to definitions and decides whether one reference type can stand
 * in for another. Define stores a definition with no members yet and returns it for the caller to
 * fill in.
 */
namespace Bramble.Android;

/// <summary>The Java classes known to one bridge, by full dotted name.</summary>
internal sealed class JavaClassRegistry
{
    private readonly Dictionary<string, JavaClassDefinition> _classes = new(StringComparer.Ordinal);

    public IEnumerable<JavaClassDefinition> All => _classes.Values;

    public JavaClassDefinition Define(string name, params string[] superTypes)
    {
        var def = new JavaClassDefinition(name, superTypes);
        if (!_classes.TryAdd(name, def))
        {
            throw new InvalidOperationException("Java class " + name + " is defined twice.");
        }

        return def;
    }

    public JavaClassDefinition? Find(string name) => _classes.GetValueOrDefault(name);

    /// <summary>Java assignability of reference types, including arrays of known classes.</summary>
    public bool IsAssignable(string from, string to)
    {
        if (from == to || to == JavaClasses.Object)
        {
            return true;
        }

        if (from.EndsWith("[]", StringComparison.Ordinal))
        {
            // Strips two characters from each name and compares the elements, so Integer[] fits
            // Object[] because Integer fits Object. Nested arrays recurse once per dimension.
            return to.EndsWith("[]", StringComparison.Ordinal) && IsAssignable(from[..^2], to[..^2]);
        }

        if (from == JavaClasses.String && to == "java.lang.CharSequence")
        {
            return true;
        }

        // An unregistered class gives null here, which counts as not assignable.
        return Find(from)?.SuperTypes.Contains(to) == true;
    }
}
