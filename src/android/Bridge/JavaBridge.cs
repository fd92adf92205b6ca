namespace Bramble.Android;

/// <summary>
/// The desktop stand-in for the engine's Java bridge: opens Java classes by full dotted name, calls their
/// static methods, builds Java objects and calls instance methods by id. Methods are matched by name and by
/// the number and kinds of the arguments (and the result kind of the call form), so a wrong kind or count
/// is a missing method. Behind the publisher SDK's classes stands the <see cref="SdkEmulator"/>.
/// Every call goes into the <see cref="Journal"/>; open handles are counted so tests can prove their release.
/// </summary>
/// <remarks>Called on the main thread of its engine. Failures are raised as <see cref="JavaException"/>.</remarks>
public sealed partial class JavaBridge : IDisposable
{
    private readonly JavaClassRegistry _registry = new();
    private readonly HashSet<JavaClassHandle> _openClasses = [];
    private readonly HashSet<JavaObjectHandle> _openObjects = [];
    private readonly Dictionary<(string Class, string Method), Func<IReadOnlyList<JavaValue>, object?>> _overrides = [];
    private long _nextId;
    private bool _disposed;

    private JavaBridge(Engine engine, SdkEmulatorProfile profile)
    {
        Engine = engine;
        Emulator = new SdkEmulator(engine, profile);
        JavaClassTables.RegisterAll(_registry, this, Emulator);
    }

    /// <summary>The bridge attached to the engine of the calling thread.</summary>
    /// <exception cref="InvalidOperationException">No engine runs on this thread, or none has a bridge attached.</exception>
    public static JavaBridge Current =>
        Engine.Current.GetService<JavaBridge>()
        ?? throw new InvalidOperationException("No Java bridge is attached to this engine; call JavaBridge.Attach(engine, profile) at start-up.");

    /// <summary>The engine the bridge belongs to.</summary>
    public Engine Engine { get; }

    /// <summary>The publisher SDK emulator behind the SDK's Java classes.</summary>
    public SdkEmulator Emulator { get; }

    /// <summary>Every static call, object creation and instance call, in order.</summary>
    public CallJournal Journal { get; } = new();

    /// <summary>Class and object handles not yet released.</summary>
    public int OpenHandleCount => _openClasses.Count + _openObjects.Count;

    /// <summary>Full dotted names of every Java class the bridge carries.</summary>
    public IReadOnlyList<string> ClassNames => _registry.All.Select(c => c.Name).ToList();

    /// <summary>
    /// Creates a bridge with its SDK emulator (driven by <paramref name="profile"/>, or the default profile)
    /// and attaches it to <paramref name="engine"/> as a service.
    /// </summary>
    /// <exception cref="InvalidOperationException">The engine already has a bridge.</exception>
    public static JavaBridge Attach(Engine engine, SdkEmulatorProfile? profile = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.GetService<JavaBridge>() is not null)
        {
            // A second emulator on the same engine would answer every call twice.
            throw new InvalidOperationException("A Java bridge is already attached to this engine.");
        }

        var bridge = new JavaBridge(engine, profile ?? SdkEmulatorProfile.Default);
        engine.SetService(bridge);
        return bridge;
    }

    /// <summary>
    /// The declared members of a class, one per line: static methods as "static void init(String)",
    /// constructors as "new (String, String)", instance methods as "put(Ljava/lang/Object;Ljava/lang/Object;)Ljava/lang/Object;".
    /// </summary>
    /// <exception cref="JavaException">No such class.</exception>
    public IReadOnlyList<string> DescribeMembers(string className)
    {
        var def = _registry.Find(className) ?? throw new JavaException("java.lang.ClassNotFoundException", className, null, "class " + className + " not found");
        return def.Statics.Select(m => "static " + JavaType.DisplayResult(m.Result) + " " + m.Name + JavaType.DisplayTypes(m.Parameters))
            .Concat(def.Constructors.Select(c => "new " + JavaType.DisplayTypes(c.Parameters)))
            .Concat(def.Methods.Select(m => m.Name + m.Signature.Text))
            .ToList();
    }

    /// <summary>Descriptions of the handles not yet released, for failure messages.</summary>
    public IReadOnlyList<string> DescribeOpenHandles() =>
        _openClasses.Select(c => c.ToString()).Concat(_openObjects.Select(o => o.ToString())).ToList();

    /// <summary>Opens a Java class by its full dotted name.</summary>
    /// <exception cref="JavaException">No such class (java.lang.ClassNotFoundException).</exception>
    public JavaClassHandle OpenClass(string fullDottedName)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var def = _registry.Find(fullDottedName ?? string.Empty)
            ?? throw new JavaException("java.lang.ClassNotFoundException", fullDottedName ?? "null", null, "class " + (fullDottedName ?? "null") + " not found");
        var handle = new JavaClassHandle(def, ++_nextId);
        _openClasses.Add(handle);
        return handle;
    }

    /// <summary>Releases a class handle.</summary>
    /// <exception cref="InvalidOperationException">The handle is not open (released twice, or of another bridge).</exception>
    public void ReleaseClass(JavaClassHandle cls)
    {
        ArgumentNullException.ThrowIfNull(cls);
        if (!_openClasses.Remove(cls))
        {
            throw new InvalidOperationException("The handle of class " + cls.ClassName + " is not open here (released twice?).");
        }

        cls.IsReleased = true;
    }

    /// <summary>Calls a static method declared <c>void</c>.</summary>
    /// <exception cref="JavaException">Missing method for these argument kinds, or the method threw.</exception>
    public void CallStatic(JavaClassHandle cls, string method, params JavaValue[] args) =>
        InvokeStatic(cls, method, JavaResultKind.Void, args);

    /// <summary>Calls a static method declared to return <c>boolean</c>.</summary>
    /// <exception cref="JavaException">Missing method for these argument kinds, or the method threw.</exception>
    public bool CallStaticBoolean(JavaClassHandle cls, string method, params JavaValue[] args) =>
        (bool)InvokeStatic(cls, method, JavaResultKind.Boolean, args)!;

    /// <summary>Calls a static method declared to return <c>long</c>.</summary>
    /// <exception cref="JavaException">Missing method for these argument kinds, or the method threw.</exception>
    public long CallStaticLong(JavaClassHandle cls, string method, params JavaValue[] args) =>
        (long)InvokeStatic(cls, method, JavaResultKind.Long, args)!;

    /// <summary>Calls a static method declared to return <c>String</c>; the result may be null.</summary>
    /// <exception cref="JavaException">Missing method for these argument kinds, or the method threw.</exception>
    public string? CallStaticString(JavaClassHandle cls, string method, params JavaValue[] args) =>
        (string?)InvokeStatic(cls, method, JavaResultKind.String, args);

    /// <summary>Calls a static method declared to return an object; a non-null result is a new handle the caller releases.</summary>
    /// <exception cref="JavaException">Missing method for these argument kinds, or the method threw.</exception>
    public JavaObjectHandle? CallStaticObject(JavaClassHandle cls, string method, params JavaValue[] args) =>
        Wrap((JavaObject?)InvokeStatic(cls, method, JavaResultKind.Object, args));

    /// <summary>Creates an object of the named class with the constructor matching the argument kinds.</summary>
    /// <exception cref="JavaException">No such class or constructor, or the constructor threw.</exception>
    public JavaObjectHandle NewObject(string className, params JavaValue[] args)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        args ??= [];
        const string Init = "<init>";
        var entry = Journal.Begin(JournalCallKind.NewObject, className ?? "null", Init, null, args, Engine.Time.FrameCount);
        try
        {
            CheckHandles(className ?? "null", Init, args);
            var def = _registry.Find(className ?? string.Empty)
                ?? throw new JavaException("java.lang.ClassNotFoundException", className ?? "null", Init, "class " + (className ?? "null") + " not found");
            var ctor = def.Constructors.FirstOrDefault(c => Matches(c.Parameters, args))
                ?? throw new JavaException("java.lang.NoSuchMethodError", def.Name, Init, "no constructor " + def.Name + JavaType.DisplayKinds(args));
            if (_overrides.TryGetValue((def.Name, Init), out var over))
            {
                over(args);
            }

            var obj = ctor.Body(new JavaCall(this, def.Name, Init, args, null));
            var handle = Wrap(obj)!;
            Journal.Complete(entry, handle.ToString(), null);
            return handle;
        }
        catch (JavaException ex)
        {
            Journal.Complete(entry, null, ex.Message);
            throw;
        }
    }

    /// <summary>Releases an object handle.</summary>
    /// <exception cref="InvalidOperationException">The handle is not open (released twice, or of another bridge).</exception>
    public void ReleaseObject(JavaObjectHandle obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (!_openObjects.Remove(obj))
        {
            throw new InvalidOperationException("The handle of " + obj + " is not open here (released twice?).");
        }

        obj.IsReleased = true;
    }

    /// <summary>Looks up an instance method of the object's class by name and JNI signature.</summary>
    /// <exception cref="JavaException">No such method (java.lang.NoSuchMethodError).</exception>
    public JavaMethodId GetMethodId(JavaObjectHandle obj, string name, string jniSignature)
    {
        ArgumentNullException.ThrowIfNull(obj);
        CheckOpen(obj, obj.ClassName, name);
        var def = _registry.Find(obj.ClassName);
        var method = def?.Methods.FirstOrDefault(m => m.Name == name && m.Signature.Text == jniSignature)
            ?? throw new JavaException("java.lang.NoSuchMethodError", obj.ClassName, name, "no method " + name + jniSignature + " in class " + obj.ClassName);
        return new JavaMethodId(method, def!.Name);
    }

    /// <summary>Calls an instance method that returns an object, with object-handle arguments; a non-null result is a new handle.</summary>
    /// <exception cref="JavaException">The id does not fit the object or the arguments, or the method threw.</exception>
    public JavaObjectHandle? CallObjectMethod(JavaObjectHandle obj, JavaMethodId id, JavaObjectHandle?[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        return Wrap((JavaObject?)InvokeInstance(obj, id, JavaResultKind.Object, args.Select(JavaValue.Of).ToArray()));
    }

    /// <summary>Calls an instance method declared <c>void</c>, with arguments of any kind.</summary>
    /// <exception cref="JavaException">The id does not fit the object or the arguments, or the method threw.</exception>
    public void CallVoidMethod(JavaObjectHandle obj, JavaMethodId id, params JavaValue[] args) =>
        InvokeInstance(obj, id, JavaResultKind.Void, args ?? []);

    /// <summary>
    /// Test hook: replaces what the named method does. For a static method (all overloads, after matching)
    /// the function gets the arguments and returns the result (a bool, long, string or null, as the call form
    /// expects). For an instance method of the class, or its constructor (method "&lt;init&gt;"), the function
    /// runs before the method and can only stand in for a Java-side throw: its result is not used.
    /// A <see cref="JavaException"/> thrown by the function is the Java-side throw.
    /// </summary>
    public void Override(string className, string method, Func<IReadOnlyList<JavaValue>, object?> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        _overrides[(className, method)] = body;
    }

    /// <summary>Test hook: the named method (static, instance or "&lt;init&gt;") throws a Java exception of class <paramref name="javaExceptionClass"/>.</summary>
    public void OverrideThrow(string className, string method, string javaExceptionClass = "java.lang.RuntimeException", string message = "thrown by test") =>
        Override(className, method, _ => throw new JavaException(javaExceptionClass, className, method, message + " (in " + className + "." + method + ")"));

    /// <summary>Removes an override set with <see cref="Override"/>.</summary>
    public void RemoveOverride(string className, string method) => _overrides.Remove((className, method));

    /// <summary>Detaches the emulator from the engine's frames.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Emulator.Dispose();
    }
}
