using System.Text.Json;
using GameShell.PatchServer.Protocol;
using GameShell.PatchServer.Releases;

namespace GameShell.PatchServer;

/// <summary>
/// Answers hot-patch queries from a release source (a server folder, re-read per query, or a bucket's
/// in-memory snapshot): reads the query body, picks the channel's release for the player and returns that
/// release's version record. Never throws for a bad body or a bad source: every outcome is an answer
/// with a <see cref="State"/>. Thread-safe.
/// </summary>
public sealed class HotPatchService
{
    /// <summary>Largest body read; the real query is a few hundred bytes.</summary>
    public const int MaxBodyBytes = 64 * 1024;

    private static readonly JsonDocumentOptions BodyJson = new() { MaxDepth = 16 };

    private readonly IReleaseSource _source;
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<string, string> _gameVersions = new();

    /// <summary>Serves the releases of <paramref name="source"/>.</summary>
    public HotPatchService(IReleaseSource source)
    {
        _source = source;
    }

    /// <summary>Where the releases come from.</summary>
    public IReleaseSource Source => _source;

    /// <summary>Raised (on the request's thread) for every query whose body was read.</summary>
    public event Action<HotPatchReq>? QueryRead;

    /// <summary>Raised (on the request's thread) for every answer; the request is null when the body could not be read.</summary>
    public event Action<HotPatchReq?, HotPatchApiResult>? Answered;

    /// <summary>Answers one query body.</summary>
    public HotPatchApiResult Answer(ReadOnlySpan<byte> body)
    {
        var answer = AnswerRead(body, out var request);
        Answered?.Invoke(request, answer);
        return answer;
    }

    private HotPatchApiResult AnswerRead(ReadOnlySpan<byte> body, out HotPatchReq? read)
    {
        read = null;
        if (!TryRead(body, out var request, out string problem))
        {
            return Refuse(ServiceCodes.MalformedRequest, "malformed request body: " + problem);
        }
        read = request;
        QueryRead?.Invoke(request);

        ReleaseIndex index;
        try
        {
            index = _source.ReadIndex();
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            return Refuse(ServiceCodes.ReleaseUnavailable, "release index unreadable: " + e.Message);
        }

        string? release = ReleaseStore.Resolve(index, request.gameId, request.puid);
        if (release is null)
        {
            return Refuse(ServiceCodes.UnknownChannel, $"unknown channel '{request.gameId}'");
        }

        string content;
        string gameVersion;
        string? statement;
        try
        {
            content = _source.ReadRecord(release);
            // A snapshot hands out the same record text on every query: read its version once.
            gameVersion = _gameVersions.GetValue(content, GameVerOf);
            statement = _source.ReadStatement(request.gameId, release);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or JsonException or InvalidDataException)
        {
            return Refuse(ServiceCodes.ReleaseUnavailable, $"release '{release}' of channel '{request.gameId}' is unavailable: {e.Message}");
        }
        return new HotPatchApiResult
        {
            state = new State { code = ServiceCodes.Ok, msg = "ok" },
            data = new HotPatchResp { content = content, gameVersion = gameVersion, statement = statement },
        };
    }

    /// <summary>Reads a query body. Missing keys keep their defaults; keys of the wrong kind make it malformed.</summary>
    public static bool TryRead(ReadOnlySpan<byte> body, out HotPatchReq request, out string problem)
    {
        var read = new HotPatchReq();
        request = read;
        problem = "";
        if (body.Length > MaxBodyBytes)
        {
            problem = $"larger than {MaxBodyBytes} bytes";
            return false;
        }
        if (!System.Text.Unicode.Utf8.IsValid(body))
        {
            problem = "not UTF-8 text";
            return false;
        }
        JsonDocument document;
        try
        {
            var reader = new Utf8JsonReader(body, new JsonReaderOptions { MaxDepth = BodyJson.MaxDepth });
            document = JsonDocument.ParseValue(ref reader);
            if (!AtEnd(ref reader))
            {
                document.Dispose();
                problem = "text after the JSON object";
                return false;
            }
        }
        catch (JsonException e)
        {
            problem = "not JSON (" + e.Message + ")";
            return false;
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = "not a JSON object";
                return false;
            }
            try
            {
                foreach (var property in root.EnumerateObject())
                {
                    var value = property.Value;
                    bool ok = property.Name switch
                    {
                        "timestamp" => ReadInt(value, v => read.timestamp = v),
                        "os" => ReadText(value, v => read.os = v),
                        "gameId" => ReadText(value, v => read.gameId = v),
                        "puid" => ReadText(value, v => read.puid = v),
                        "pnVersion" => ReadInt(value, v => read.pnVersion = v),
                        "gameVresion" => ReadInt(value, v => read.gameVresion = v),
                        "distributor" => ReadText(value, v => read.distributor = v),
                        "pn" => ReadText(value, v => read.pn = v),
                        _ => true,
                    };
                    if (!ok)
                    {
                        problem = $"\"{property.Name}\" has the wrong kind of value ({value.ValueKind})";
                        return false;
                    }
                }
            }
            catch (InvalidOperationException)
            {
                // A key whose escapes make no text, such as a lone "\ud800".
                problem = "a key is not valid text";
                return false;
            }
        }
        return true;
    }

    private static bool AtEnd(ref Utf8JsonReader reader)
    {
        try
        {
            return !reader.Read();
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static bool ReadInt(JsonElement value, Action<int> set)
    {
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int number))
        {
            set(number);
            return true;
        }
        return false;
    }

    private static bool ReadText(JsonElement value, Action<string> set)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.String:
                string? text;
                try
                {
                    text = value.GetString();
                }
                catch (InvalidOperationException)
                {
                    // Escapes that make no text, such as a lone "\ud800", are a wrong kind of value too.
                    return false;
                }
                if (text is null || HasLoneSurrogate(text))
                {
                    return false;
                }
                set(text);
                return true;
            case JsonValueKind.Null:
                set("");
                return true;
            default:
                return false;
        }
    }

    private static bool HasLoneSurrogate(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(text[i]))
            {
                return true;
            }
        }
        return false;
    }

    private static string GameVerOf(string record)
    {
        using var document = JsonDocument.Parse(record);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException("the record is not a JSON object");
        }
        return document.RootElement.TryGetProperty("GameVer", out var ver) && ver.ValueKind == JsonValueKind.String
            ? ver.GetString()!
            : "";
    }

    private static HotPatchApiResult Refuse(int code, string message) =>
        new() { state = new State { code = code, msg = message } };
}
