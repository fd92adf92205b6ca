using System.Text.Json;

namespace GameShell.Launcher;

/// <summary>A launcher text table: font hints and the texts by key.</summary>
[Serializable]
public sealed class LocalizationData
{
#pragma warning disable CA1051 // Text table record: public fields named as the table's JSON members.
    /// <summary>Font the table is meant for (part of the format; the launcher does not read it).</summary>
    public string FontName = string.Empty;

    /// <summary>Font size factor (part of the format; the launcher does not read it).</summary>
    public float FontSizeRate;

    /// <summary>The texts, in table order.</summary>
    public List<LocalizationItem> items = [];
#pragma warning restore CA1051

    /// <summary>Reads a table from JSON text; unknown keys are ignored, missing keys keep their defaults.</summary>
    /// <exception cref="JsonException">The text is not a table of this form.</exception>
    public static LocalizationData FromJson(string json)
    {
        try
        {
            return Read(json);
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException)
        {
            throw new JsonException("a text table holds a value of the wrong kind: " + ex.Message, ex);
        }
    }

    private static LocalizationData Read(string json)
    {
        using var doc = JsonDocument.Parse(json.TrimStart('\uFEFF'));
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException("a text table is a JSON object");
        }

        var data = new LocalizationData();
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "FontName":
                    data.FontName = p.Value.ValueKind == JsonValueKind.Null ? string.Empty : p.Value.GetString() ?? string.Empty;
                    break;
                case "FontSizeRate":
                    data.FontSizeRate = p.Value.ValueKind == JsonValueKind.Null ? 0 : p.Value.GetSingle();
                    break;
                case "items":
                    data.items = ReadItems(p.Value);
                    break;
                default:
                    break;
            }
        }

        return data;
    }

    private static List<LocalizationItem> ReadItems(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Null)
        {
            return [];
        }

        var list = new List<LocalizationItem>(e.GetArrayLength());
        foreach (var item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("a text table item is a JSON object");
            }

            var entry = new LocalizationItem();
            foreach (var p in item.EnumerateObject())
            {
                if (p.Name == "key")
                {
                    entry.key = p.Value.GetString() ?? string.Empty;
                }
                else if (p.Name == "value")
                {
                    entry.SetValue(p.Value.GetString() ?? string.Empty);
                }
            }

            list.Add(entry);
        }

        return list;
    }
}
