/*
 * Runs the calls that the public methods of the bridge pass on, and makes the Java values and
 * handles they exchange. A static call picks its method by name, result kind and arguments, while
 * an instance call takes the method from its id and checks that the id, result kind and arguments
 * fit. Both open a journal entry first and validate inside the try block, so a rejected call is
 * journaled with its error message just like a Java-side throw. Results leave here as raw values;
 * the object-returning callers pass them through Wrap, which registers a handle in the open set.
 * That set is also what later calls check their handle arguments against.
 */
namespace Bramble.Android;

public sealed partial class JavaBridge
{
    internal JavaObject MakeString(string s) => new(++_nextId, JavaClasses.String, s);

    /// <summary>
    /// Ids come from the same counter as class handles, and the pre-increment makes 1 the first one
    /// handed out.
    /// </summary>
    internal JavaObject MakeInteger(int i) => new(++_nextId, JavaClasses.Integer, i);

    internal JavaObject MakeClassObject(string className) => new(++_nextId, JavaClasses.Class, className);

    internal JavaObject MakeObject(string className, params object?[] fields) => new(++_nextId, className, null, fields);

    /// <summary>
    /// The elements start as null: component class java.lang.String with length 2 gives class
    /// java.lang.String[] with two null slots.
    /// </summary>
    internal JavaObject MakeArray(string componentClass, int length) =>
        new(++_nextId, componentClass + "[]") { ArrayElements = new JavaObject?[length], ComponentClass = componentClass };

    internal bool IsAssignable(string from, string to) => _registry.IsAssignable(from, to);

    /// <summary>
    /// Each non-null result adds a handle to the open set and so raises OpenHandleCount until
    /// ReleaseObject removes it. A Java null gets no handle, so there is nothing to release.
    /// </summary>
    private JavaObjectHandle? Wrap(JavaObject? obj)
    {
        if (obj is null)
        {
            return null;
        }

        var handle = new JavaObjectHandle(obj);
        _openObjects.Add(handle);
        return handle;
    }

    private bool Matches(IReadOnlyList<JavaType> parameters, JavaValue[] args)
    {
        // The counts must agree before the loop indexes both lists; no parameters and no arguments
        // is a match.
        if (parameters.Count != args.Length)
        {
            return false;
        }

        for (var i = 0; i < args.Length; i++)
        {
            if (!parameters[i].Accepts(args[i], _registry))
            {
                return false;
            }
        }

        return true;
    }

    private void CheckOpen(JavaObjectHandle obj, string className, string? method)
    {
        // The flag catches a released handle; the set lookup also catches one opened by another
        // bridge, which is not marked released but is unknown here.
        if (obj.IsReleased || !_openObjects.Contains(obj))
        {
            throw new JavaException("java.lang.IllegalStateException", className, method, "the object handle " + obj + " was released or belongs to another bridge");
        }
    }

    private void CheckHandles(string className, string method, IReadOnlyList<JavaValue> args)
    {
        // Only object and class arguments carry handles; a null object reference passes unchecked.
        foreach (var a in args)
        {
            if (a.Kind == JavaKind.Object && a.ObjectValue is { } h)
            {
                CheckOpen(h, className, method);
            }
            else if (a.Kind == JavaKind.Class && (a.ClassValue.IsReleased || !_openClasses.Contains(a.ClassValue)))
            {
                throw new JavaException("java.lang.IllegalStateException", className, method, "the class handle of " + a.ClassValue.ClassName + " was released");
            }
        }
    }

    private object? InvokeStatic(JavaClassHandle cls, string method, JavaResultKind result, JavaValue[] args)
    {
        // These guards run before the journal entry is begun, so misuse of the bridge itself
        // leaves no trace in the journal.
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentNullException.ThrowIfNull(cls);
        args ??= [];
        var entry = Journal.Begin(JournalCallKind.Static, cls.ClassName, method, null, args, Engine.Time.FrameCount);
        try
        {
            if (cls.IsReleased || !_openClasses.Contains(cls))
            {
                throw new JavaException("java.lang.IllegalStateException", cls.ClassName, method, "the class handle was released or belongs to another bridge");
            }

            CheckHandles(cls.ClassName, method, args);
            var def = cls.Definition;
            // The result kind must be equal, so asking for a boolean from a method declared long
            // finds nothing. Among several matches the first declared wins.
            var m = def.Statics.FirstOrDefault(s => s.Name == method && s.Result == result && Matches(s.Parameters, args))
                ?? throw Missing(def, method, result, args);
            var call = new JavaCall(this, def.Name, method, args, null);
            // The override is looked up after matching and by name alone, so it replaces every
            // overload but cannot make an undeclared one callable.
            var value = _overrides.TryGetValue((def.Name, method), out var over) ? over(args) : m.Body(call);
            CheckResult(def.Name, method, result, value);
            Journal.Complete(entry, RenderResult(result, value), null);
            return value;
        }
        catch (JavaException ex)
        {
            Journal.Complete(entry, null, ex.Message);
            throw;
        }
    }

    private object? InvokeInstance(JavaObjectHandle obj, JavaMethodId id, JavaResultKind result, JavaValue[] args)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(id);
        var entry = Journal.Begin(JournalCallKind.Instance, obj.ClassName, id.Name, obj.Target.Describe(), args, Engine.Time.FrameCount);
        try
        {
            CheckOpen(obj, obj.ClassName, id.Name);
            CheckHandles(obj.ClassName, id.Name, args);
            // The object's class may be a subtype of the class the id was looked up on.
            if (!IsAssignable(obj.ClassName, id.ClassName))
            {
                throw new JavaException("java.lang.NoSuchMethodError", obj.ClassName, id.Name, "method id " + id + " does not belong to class " + obj.ClassName);
            }

            var sig = id.Method.Signature;
            // A String method may be called for an object, because its string is turned into a
            // Java object below.
            if (sig.Result != result && !(result == JavaResultKind.Object && sig.Result == JavaResultKind.String))
            {
                throw new JavaException("java.lang.NoSuchMethodError", obj.ClassName, id.Name, "method " + id + " returns " + JavaType.DisplayResult(sig.Result) + ", called for " + JavaType.DisplayResult(result));
            }

            if (!Matches(sig.Parameters, args))
            {
                throw new JavaException("java.lang.NoSuchMethodError", obj.ClassName, id.Name, "method " + id + " called with arguments " + JavaType.DisplayKinds(args));
            }

            // The key is the object's own class, not the id's. The return value is dropped, so an
            // override can only affect the call by throwing.
            if (_overrides.TryGetValue((obj.ClassName, id.Name), out var over))
            {
                over(args);
            }

            var value = id.Method.Body(new JavaCall(this, obj.ClassName, id.Name, args, obj.Target));
            // The caller casts the result to JavaObject, which a bare string would fail.
            if (value is string s)
            {
                value = MakeString(s);
            }

            Journal.Complete(entry, RenderResult(result, value), null);
            return value;
        }
        catch (JavaException ex)
        {
            Journal.Complete(entry, null, ex.Message);
            throw;
        }
    }

    /// <summary>
    /// Lists the overloads declared under that name, so the message tells a wrong name from wrong
    /// argument or result kinds.
    /// </summary>
    private static JavaException Missing(JavaClassDefinition def, string method, JavaResultKind result, IReadOnlyList<JavaValue> args)
    {
        var named = def.Statics.Where(s => s.Name == method).ToList();
        var known = named.Count == 0
            ? "no static method of that name"
            : "declared: " + string.Join("; ", named.Select(s => JavaType.DisplayResult(s.Result) + " " + method + JavaType.DisplayTypes(s.Parameters)));
        return new JavaException(
            "java.lang.NoSuchMethodError",
            def.Name,
            method,
            "no static method " + JavaType.DisplayResult(result) + " " + method + JavaType.DisplayKinds(args) + " in class " + def.Name + " (" + known + ")");
    }

    /// <summary>
    /// Guards the unboxing casts in the typed callers: an override returning an int for a long call
    /// is reported here by class and method name.
    /// </summary>
    private static void CheckResult(string className, string method, JavaResultKind result, object? value)
    {
        var ok = result switch
        {
            JavaResultKind.Void => value is null,
            JavaResultKind.Boolean => value is bool,
            JavaResultKind.Int => value is int,
            JavaResultKind.Long => value is long,
            JavaResultKind.Float => value is float,
            JavaResultKind.String => value is null or string,
            _ => value is null or JavaObject,
        };
        if (!ok)
        {
            throw new InvalidOperationException(className + "." + method + " produced " + (value?.GetType().Name ?? "null") + " for a " + JavaType.DisplayResult(result) + " result.");
        }
    }

    /// <summary>
    /// A void call renders as no result at all, whereas a null return renders as the text "null".
    /// Booleans are written out in lower case because .NET would print "True", and numbers ignore
    /// the machine's culture.
    /// </summary>
    private static string? RenderResult(JavaResultKind result, object? value) => result switch
    {
        JavaResultKind.Void => null,
        _ => value switch
        {
            null => "null",
            bool b => b ? "true" : "false",
            JavaObject o => o.Describe(),
            IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
            var v => v.ToString(),
        },
    };
}
