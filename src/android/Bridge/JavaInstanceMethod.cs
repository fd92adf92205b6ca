namespace Bramble.Android;

/// <summary>An instance method, found by name and JNI signature.</summary>
internal sealed record JavaInstanceMethod(string Name, JniSignature Signature, Func<JavaCall, object?> Body);
