namespace Bramble.Android;

/// <summary>A constructor: parameter types, and the object it makes.</summary>
internal sealed record JavaConstructor(IReadOnlyList<JavaType> Parameters, Func<JavaCall, JavaObject> Body);
