using Bramble.Android;

namespace GameShell.Sdk.Tests.Facade;

/// <summary>One Java argument as the contract gives it: its kind and its value.</summary>
internal sealed record ExpectedArg(JavaKind Kind, object? Value)
{
    public override string ToString() => Value switch
    {
        null => $"{Kind}:null",
        string s => $"{Kind}:\"{s}\"",
        _ => $"{Kind}:{Value}",
    };
}

/// <summary>The entries a Java map argument must hold, in put order.</summary>
internal sealed record ExpectedMap(IReadOnlyList<(object Key, string Value)> Entries)
{
    public override string ToString() => "{" + string.Join(", ", Entries.Select(e => $"{e.Key}={e.Value}")) + "}";
}

/// <summary>One step of Java activity an operation must cause, in order.</summary>
internal abstract record JavaStep;

internal sealed record StaticStep(string Class, string Method, ExpectedArg[] Args) : JavaStep
{
    public override string ToString() => $"{Class}.{Method}({string.Join(", ", Args.Select(a => a.ToString()))})";
}

internal sealed record NewStep(string Class, ExpectedArg[] Args) : JavaStep
{
    public override string ToString() => $"new {Class}({string.Join(", ", Args.Select(a => a.ToString()))})";
}

internal static class Expect
{
    /// <summary>Marks an object argument whose identity is not part of the contract.</summary>
    public static readonly object AnyObjectValue = new();

    /// <summary>The log line that is the Java result itself, with its session token hidden.</summary>
    public const string ReturnedTextMasked = "<the returned text, session token masked>";

    public static readonly ExpectedArg Null = new(JavaKind.String, null);

    public static readonly ExpectedArg AnyObject = new(JavaKind.Object, AnyObjectValue);

    public static ExpectedArg S(string? value) => new(JavaKind.String, value);

    public static ExpectedArg B(bool value) => new(JavaKind.Boolean, value);

    public static ExpectedArg I(int value) => new(JavaKind.Int, value);

    public static ExpectedArg Lg(long value) => new(JavaKind.Long, value);

    public static ExpectedArg F(float value) => new(JavaKind.Float, value);

    public static ExpectedArg ClassOf(string className) => new(JavaKind.Class, className);

    public static ExpectedArg Map(params (string Key, string Value)[] entries) =>
        new(JavaKind.Object, new ExpectedMap([.. entries.Select(e => ((object)e.Key, e.Value))]));

    public static ExpectedArg IntMap(params (int Key, string Value)[] entries) =>
        new(JavaKind.Object, new ExpectedMap([.. entries.Select(e => ((object)e.Key, e.Value))]));

    public static StaticStep Static(string className, string method, params ExpectedArg[] args) => new(className, method, args);

    public static NewStep New(string className, params ExpectedArg[] args) => new(className, args);
}

/// <summary>A facade operation, the Java activity it must cause, the slots it fills and its log lines.</summary>
internal sealed record OperationCase(
    string Name,
    Action<VeltoNS.VeltoSdk, Callbacks> Invoke,
    JavaStep[] Calls,
    string[] Slots,
    string[]? Logs = null)
{
    public override string ToString() => Name;
}
