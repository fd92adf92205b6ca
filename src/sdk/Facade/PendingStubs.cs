// TEMPORARY stand-ins for the Java bridge that the android layer is building; deleted when it lands on main.
#pragma warning disable CS1591, CA1032, CA1064, CA1819, CA1711
using Bramble;

namespace Bramble.Android
{
    /// <summary>
    /// String is the zero member, so a default JavaValue reads as a String holding null.
    /// </summary>
    public enum JavaKind { String, Boolean, Int, Long, Float, Object, Class }

    public sealed class JavaClassHandle(string name)
    {
        public string Name { get; } = name;
    }

    public sealed class JavaObjectHandle(string className, object? content)
    {
        public string ClassName { get; } = className;

        /// <summary>
        /// The shape depends on ClassName: a list of pairs for java.util.HashMap, the bare value
        /// for String and Integer, a slot array for object arrays, else the constructor's argument
        /// values. The bridge casts it back, so both sides must agree.
        /// </summary>
        public object? Content { get; } = content;
    }

    public sealed class JavaMethodId(string name)
    {
        public string Name { get; } = name;
    }

    public enum JournalKind { Static, New, Instance }

    /// <summary>
    /// Args compares by reference, so two entries with equal arguments are still unequal; compare
    /// the arguments one by one.
    /// </summary>
    public sealed record JournalEntry(JournalKind Kind, string ClassName, string Method, IReadOnlyList<JavaValue> Args);

    public sealed class CallJournal
    {
        private readonly List<JournalEntry> _entries = [];

        /// <summary>
        /// A live view, not a snapshot: Clear also empties a list read earlier.
        /// </summary>
        public IReadOnlyList<JournalEntry> Entries => _entries;

        public void Add(JournalEntry entry) => _entries.Add(entry);

        public void Clear() => _entries.Clear();
    }

    public readonly struct JavaValue
    {
        public JavaKind Kind { get; init; }

        public object? Value { get; init; }

        public static JavaValue Of(string? s) => new() { Kind = JavaKind.String, Value = s };

        public static JavaValue Of(bool b) => new() { Kind = JavaKind.Boolean, Value = b };

        public static JavaValue Of(int i) => new() { Kind = JavaKind.Int, Value = i };

        public static JavaValue Of(long l) => new() { Kind = JavaKind.Long, Value = l };

        public static JavaValue Of(float f) => new() { Kind = JavaKind.Float, Value = f };

        public static JavaValue Of(JavaObjectHandle o) => new() { Kind = JavaKind.Object, Value = o };

        public static JavaValue ClassObject(JavaClassHandle c) => new() { Kind = JavaKind.Class, Value = c };
    }

    public sealed class JavaException(string className, string methodName, string message) : Exception(message)
    {
        public string ClassName { get; } = className;

        public string MethodName { get; } = methodName;
    }

    public sealed class JavaBridge
    {
        /// <summary>
        /// Handles have no value equality, so opening one class twice counts as two. Handles that
        /// an Answers function returns are not entered here, and releasing them changes nothing.
        /// </summary>
        private readonly HashSet<object> _open = [];

        /// <summary>
        /// Looked up on each use, so Attach must have run on the current engine first.
        /// </summary>
        public static JavaBridge Current => Engine.Current.GetService<JavaBridge>() ?? throw new InvalidOperationException("no bridge");

        public static JavaBridge Attach(Engine engine)
        {
            var bridge = new JavaBridge();
            engine.SetService(bridge);
            return bridge;
        }

        /// <summary>
        /// Keyed "class.method" and asked for static calls only. The result must have the exact
        /// type the caller reads: a boxed int returned to CallStaticLong yields 0, not its value.
        /// </summary>
        public Dictionary<string, Func<JavaValue[], object?>> Answers { get; } = [];

        /// <summary>
        /// Three key forms: the bare class name fails OpenClass, "class.&lt;init&gt;" fails
        /// NewObject, and "class.method" fails a static or instance call.
        /// </summary>
        public HashSet<string> Throwing { get; } = [];

        public int OpenHandleCount => _open.Count;

        public CallJournal Journal { get; } = new();

        public JavaClassHandle OpenClass(string fullDottedName)
        {
            if (Throwing.Contains(fullDottedName))
            {
                throw new JavaException(fullDottedName, "", "ClassNotFoundException");
            }

            var h = new JavaClassHandle(fullDottedName);
            _open.Add(h);
            return h;
        }

        public void ReleaseClass(JavaClassHandle cls) => _open.Remove(cls);

        public void CallStatic(JavaClassHandle cls, string method, params JavaValue[] args) => Static(cls, method, args);

        public bool CallStaticBoolean(JavaClassHandle cls, string method, params JavaValue[] args) => Static(cls, method, args) as bool? ?? false;

        public long CallStaticLong(JavaClassHandle cls, string method, params JavaValue[] args) => Static(cls, method, args) as long? ?? 0;

        public string? CallStaticString(JavaClassHandle cls, string method, params JavaValue[] args) => Static(cls, method, args) as string;

        public JavaObjectHandle? CallStaticObject(JavaClassHandle cls, string method, params JavaValue[] args)
        {
            // Runs first even for array creation, so that the call is journaled and can be made to
            // throw; its result is then ignored for newInstance.
            var r = Static(cls, method, args);
            if (cls.Name == "java.lang.reflect.Array" && method == "newInstance")
            {
                // args[1] is the length and must be a boxed int, so a JavaValue made from a long
                // fails the cast.
                var a = new JavaObjectHandle("[Ljava.lang.Object;", new object?[(int)args[1].Value!]);
                _open.Add(a);
                return a;
            }

            return r as JavaObjectHandle;
        }

        public JavaObjectHandle NewObject(string className, params JavaValue[] args)
        {
            // Journaled before the failure checks, so a constructor that throws still leaves an
            // entry but no open handle.
            Journal.Add(new JournalEntry(JournalKind.New, className, "<init>", args));
            if (Throwing.Contains(className + ".<init>"))
            {
                throw new JavaException(className, "<init>", "thrown");
            }

            // A String built from null throws as Java does, while an Integer keeps whatever value
            // it was given.
            object? content = className switch
            {
                "java.util.HashMap" => new List<(object?, object?)>(),
                "java.lang.String" => args[0].Value ?? throw new JavaException(className, "<init>", "NullPointerException"),
                "java.lang.Integer" => args[0].Value,
                _ => args.Select(a => a.Value).ToArray(),
            };
            var h = new JavaObjectHandle(className, content);
            _open.Add(h);
            return h;
        }

        public void ReleaseObject(JavaObjectHandle obj) => _open.Remove(obj);

        public JavaMethodId GetMethodId(JavaObjectHandle obj, string name, string jniSignature) => new(name);

        /// <summary>
        /// Whatever the method name, the call appends a key and value pair, so obj must be a
        /// java.util.HashMap handle and args must hold two non-null handles. The pair keeps their
        /// contents, not the handles, so both can be released afterwards. A repeated key adds a
        /// second pair instead of replacing the first.
        /// </summary>
        public JavaObjectHandle? CallObjectMethod(JavaObjectHandle obj, JavaMethodId id, JavaObjectHandle?[] args)
        {
            Journal.Add(new JournalEntry(JournalKind.Instance, obj.ClassName, id.Name, [.. args.Select(a => JavaValue.Of(a!))]));
            if (Throwing.Contains(obj.ClassName + "." + id.Name))
            {
                throw new JavaException(obj.ClassName, id.Name, "thrown");
            }

            ((List<(object?, object?)>)obj.Content!).Add((args[0]!.Content, args[1]!.Content));
            return null;
        }

        /// <summary>
        /// Shared path of the static calls, in fixed order: journal, throw, array write, answer.
        /// </summary>
        private object? Static(JavaClassHandle cls, string method, JavaValue[] args)
        {
            Journal.Add(new JournalEntry(JournalKind.Static, cls.Name, method, args));
            if (Throwing.Contains(cls.Name + "." + method))
            {
                throw new JavaException(cls.Name, method, "thrown");
            }

            // The slot receives the argument's value as passed, so an object argument is stored as
            // its handle, unlike map entries, which store the content. With args (array, 1,
            // handle), slot 1 holds the handle.
            if (cls.Name == "java.lang.reflect.Array" && method == "set")
            {
                ((object?[])((JavaObjectHandle)args[0].Value!).Content!)[(int)args[1].Value!] = args[2].Value;
            }

            // With no answer registered the result is null, which the typed callers turn into
            // false, 0 or null.
            return Answers.TryGetValue(cls.Name + "." + method, out var answer) ? answer(args) : null;
        }
    }
}
