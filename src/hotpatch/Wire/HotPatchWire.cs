using System.Text.Encodings.Web;
using System.Text.Json;

namespace GameShell.HotPatch;

/// <summary>Outcome of reading a response body.</summary>
internal enum ResponseKind
{
    /// <summary>"state"."code" is 0; the payload was read.</summary>
    Success,

    /// <summary>"state"."code" is not 0.</summary>
    ServiceError,

    /// <summary>Not a JSON object with a "state" object (or a payload of the wrong shape).</summary>
    Unreadable,
}

/// <summary>The wire format both clients share: the request body and the response body.</summary>
internal static class HotPatchWire
{
    private static readonly JsonWriterOptions Compact = new()
    {
        Indented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string WriteRequest(int timestamp, string? os, string? gameId, string? puid, int pnVersion, int gameVresion, string? distributor, string? pn)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, Compact))
        {
            w.WriteStartObject();
            w.WriteNumber("timestamp", timestamp);
            w.WriteString("os", os ?? string.Empty);
            w.WriteString("gameId", gameId ?? string.Empty);
            w.WriteString("puid", puid ?? string.Empty);
            w.WriteNumber("pnVersion", pnVersion);
            w.WriteNumber("gameVresion", gameVresion);
            w.WriteString("distributor", distributor ?? string.Empty);
            w.WriteString("pn", pn ?? string.Empty);
            w.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>Reads a response body. Unknown keys are ignored; missing keys and nulls keep their defaults.</summary>
    public static ResponseKind ReadResponse(string? body, out int code, out string msg, out string content, out string gameVersion)
    {
        code = -1;
        msg = string.Empty;
        content = string.Empty;
        gameVersion = string.Empty;
        if (string.IsNullOrWhiteSpace(body))
        {
            return ResponseKind.Unreadable;
        }

        try
        {
            using var doc = JsonDocument.Parse(body.TrimStart('\uFEFF'));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !TryLast(root, "state", out var state) || state.ValueKind != JsonValueKind.Object)
            {
                return ResponseKind.Unreadable;
            }

            code = 0;
            foreach (var p in state.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "code": code = Int32(p.Value); break;
                    case "msg": msg = Text(p.Value); break;
                    default: break;
                }
            }

            if (code != 0)
            {
                return ResponseKind.ServiceError;
            }

            if (TryLast(root, "data", out var data) && data.ValueKind != JsonValueKind.Null)
            {
                if (data.ValueKind != JsonValueKind.Object)
                {
                    return ResponseKind.Unreadable;
                }

                foreach (var p in data.EnumerateObject())
                {
                    switch (p.Name)
                    {
                        case "content": content = Text(p.Value); break;
                        case "gameVersion": gameVersion = Text(p.Value); break;
                        default: break;
                    }
                }
            }

            return ResponseKind.Success;
        }
        catch (JsonException)
        {
            // The caller reports the whole body as unreadable; nothing else is known about it.
            code = -1;
            msg = string.Empty;
            return ResponseKind.Unreadable;
        }
    }

    /// <summary>
    /// The "data"."statement" member of a successful response body: its text when it is a string, its JSON
    /// otherwise (so a checker can say what is wrong with it), empty when absent. Never throws.
    /// </summary>
    public static string ReadStatement(string? body)
    {
        if (string.IsNullOrWhiteSpace(body))
        {
            return string.Empty;
        }

        try
        {
            using var doc = JsonDocument.Parse(body.TrimStart('\uFEFF'));
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !TryLast(doc.RootElement, "data", out var data)
                || data.ValueKind != JsonValueKind.Object || !TryLast(data, "statement", out var statement))
            {
                return string.Empty;
            }

            return statement.ValueKind switch
            {
                JsonValueKind.String => statement.GetString()!,
                JsonValueKind.Null => string.Empty,
                _ => statement.GetRawText(),
            };
        }
        catch (JsonException)
        {
            // ReadResponse already judged the body; a body it read as success parses here too.
            return string.Empty;
        }
    }

    private static bool TryLast(JsonElement obj, string name, out JsonElement value)
    {
        var found = false;
        value = default;
        foreach (var p in obj.EnumerateObject())
        {
            if (p.Name == name)
            {
                value = p.Value;
                found = true;
            }
        }

        return found;
    }

    private static int Int32(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Number when e.TryGetInt32(out var v) => v,
        JsonValueKind.Null => 0,
        _ => throw new JsonException("\"code\" is not a 32-bit whole number"),
    };

    private static string Text(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString()!,
        JsonValueKind.Null => string.Empty,
        _ => throw new JsonException("expected a string"),
    };
}
