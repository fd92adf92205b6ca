namespace Bramble.Android;

/// <summary>A static method: name, parameter types and result kind, and what it does.</summary>
internal sealed record JavaStaticMethod(string Name, IReadOnlyList<JavaType> Parameters, JavaResultKind Result, Func<JavaCall, object?> Body);
