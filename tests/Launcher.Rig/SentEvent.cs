using System.Text.Json;
using Bramble.Android;

namespace GameShell.Launcher.Tests.Sequence;

/// <summary>An analytics event as the SDK received it: the name and the parameters of its JSON text, in order, as texts.</summary>
internal sealed record SentEvent(string Name, IReadOnlyList<(string Key, string Value)> Parameters)
{
    public string this[string key] => Parameters.Single(p => p.Key == key).Value;

    public IReadOnlyList<string> Keys => Parameters.Select(p => p.Key).ToList();

    public static SentEvent From(JournalEntry call)
    {
        var name = call.ArgumentValues[0] ?? string.Empty;
        var json = call.ArgumentValues[1];
        var parameters = new List<(string, string)>();
        if (!string.IsNullOrEmpty(json))
        {
            using var doc = JsonDocument.Parse(json);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                parameters.Add((p.Name, p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText()));
            }
        }

        return new SentEvent(name, parameters);
    }
}
