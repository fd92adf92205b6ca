using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Bramble.Android;

/// <summary>One Java call: its kind, class, method, arguments with their kinds, and how it ended.</summary>
public sealed class JournalEntry
{
    internal JournalEntry(long sequence, JournalCallKind callKind, string className, string method, string? target, IReadOnlyList<JournalArgument> arguments, long frame)
    {
        Sequence = sequence;
        CallKind = callKind;
        ClassName = className;
        Method = method;
        Target = target;
        Arguments = arguments;
        Frame = frame;
    }

    /// <summary>Position in the journal, from 1.</summary>
    public long Sequence { get; }

    /// <summary>Static call, object creation or instance call.</summary>
    public JournalCallKind CallKind { get; }

    /// <summary>The full dotted class name.</summary>
    public string ClassName { get; }

    /// <summary>The method name ("&lt;init&gt;" for a constructor).</summary>
    public string Method { get; }

    /// <summary>The object an instance method was called on, as rendered at the call.</summary>
    public string? Target { get; }

    /// <summary>The arguments in order.</summary>
    public IReadOnlyList<JournalArgument> Arguments { get; }

    /// <summary>The kinds of the arguments in order.</summary>
    public IReadOnlyList<JavaKind> ArgumentKinds => Arguments.Select(a => a.Kind).ToList();

    /// <summary>The argument values as text (see <see cref="JournalArgument.Value"/>).</summary>
    public IReadOnlyList<string?> ArgumentValues => Arguments.Select(a => a.Value).ToList();

    /// <summary>The engine frame in which the call was made.</summary>
    public long Frame { get; }

    /// <summary>The result as text ("null" for a null result); null for void calls and failures.</summary>
    public string? Result { get; internal set; }

    /// <summary>The Java exception text when the call failed (missing method, Java-side throw).</summary>
    public string? Error { get; internal set; }

    /// <summary>
    /// One JSON object on one line: call, class, method, args (kind, value), result or error. Session tokens
    /// are masked here (the text leaves the process); <see cref="Arguments"/> and <see cref="Result"/> keep them.
    /// </summary>
    public string ToJsonLine()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteNumber("seq", Sequence);
            w.WriteString("call", CallKind switch { JournalCallKind.Static => "static", JournalCallKind.NewObject => "new", _ => "instance" });
            w.WriteString("class", ClassName);
            w.WriteString("method", Method);
            if (Target is not null)
            {
                w.WriteString("target", Target);
            }

            w.WriteStartArray("args");
            var secretArgs = Method == "verifySessionToken";
            foreach (var a in Arguments)
            {
                a.WriteJson(w, secretArgs);
            }

            w.WriteEndArray();
            if (Result is not null)
            {
                w.WriteString("result", SessionTokenMask.Apply(Result));
            }

            if (Error is not null)
            {
                w.WriteString("error", Error);
            }

            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <inheritdoc />
    public override string ToString() => ClassName + "." + Method + "(" + string.Join(", ", Arguments) + ")" + (Error is null ? string.Empty : " threw " + Error);
}
