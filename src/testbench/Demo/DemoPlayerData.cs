using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Bramble;
using Bramble.Logging;

namespace GameShell.TestBench;

/// <summary>
/// The demo game's saved player: coins, whether ads are on, and the SDK orders already delivered. Saved as JSON
/// under the preferences key <see cref="keySaveData"/>. Main thread only (it uses the current engine's store).
/// </summary>
#pragma warning disable CA1051, CA1707, CA2211 // The record's fields are its JSON members.
public sealed class DemoPlayerData
{
    /// <summary>The preferences-store key of the saved record.</summary>
    public static string keySaveData = "DemoPlayerDataSave";

    /// <summary>Coin balance.</summary>
    public int coins;

    /// <summary>False once "remove ads" was bought.</summary>
    public bool showAD = true;

    /// <summary>The JSON array text of <see cref="shippedOrders"/>, written on save.</summary>
    public string? shippedOrdersJSON;

    /// <summary>SDK order ids already delivered (travels in <see cref="shippedOrdersJSON"/>).</summary>
    public List<string> shippedOrders = [];

    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The stored record, or null when nothing (or nothing readable) is stored.</summary>
    public static DemoPlayerData? ReadData()
    {
        var prefs = Engine.Current.Prefs;
        if (!prefs.HasKey(keySaveData))
        {
            return null;
        }

        var text = prefs.GetString(keySaveData);
        Log.Info("ReadPlayerData: " + text);
        try
        {
            return Parse(text);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException)
        {
            // The unreadable text is kept beside the key: a new record is about to take its place.
            Log.Error("ReadPlayerData: the saved player under \"" + keySaveData + "\" cannot be read, a new one starts (the old text is kept under \""
                + keySaveData + ".damaged\"): " + ex.Message);
            prefs.SetString(keySaveData + ".damaged", text);
            prefs.Save();
            return null;
        }
    }

    /// <summary>A new record (0 coins, ads on, no orders), saved at once.</summary>
    public static DemoPlayerData CreateNewData()
    {
        var data = new DemoPlayerData();
        data.SaveData();
        return data;
    }

    /// <summary>Writes <see cref="shippedOrdersJSON"/> and stores the record.</summary>
    public void SaveData()
    {
        shippedOrdersJSON = JsonSerializer.Serialize(shippedOrders);
        var json = ToJson();
        Log.Info("SavePlayerData: " + json);
        var prefs = Engine.Current.Prefs;
        prefs.SetString(keySaveData, json);
        if (!prefs.Save())
        {
            Log.Error("SavePlayerData: the preferences store could not be written; the record stays in memory.");
        }
    }

    /// <summary>Whether the order id was delivered already.</summary>
    public bool WhetherContainsConsumableOrder(string? order) => order is not null && shippedOrders.Contains(order);

    /// <summary>Records a delivered order id (an id already present changes nothing) and, with <paramref name="saveNow"/>, saves.</summary>
    public bool AddNewConsumableOrder(string order, bool saveNow)
    {
        ArgumentNullException.ThrowIfNull(order);
        if (shippedOrders.Contains(order))
        {
            return true;
        }

        shippedOrders.Add(order);
        if (saveNow)
        {
            SaveData();
        }

        return true;
    }

    /// <summary>The record's JSON: "coins", "showAD", "shippedOrdersJSON".</summary>
    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteNumber("coins", coins);
            w.WriteBoolean("showAD", showAD);
            w.WriteString("shippedOrdersJSON", shippedOrdersJSON);
            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static DemoPlayerData Parse(string text)
    {
        using var doc = JsonDocument.Parse(text);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("the saved text is not a JSON object");
        }

        var data = new DemoPlayerData();
        if (root.TryGetProperty("coins", out var coins) && coins.ValueKind != JsonValueKind.Null)
        {
            data.coins = coins.GetInt32();
        }

        if (root.TryGetProperty("showAD", out var showAD) && showAD.ValueKind != JsonValueKind.Null)
        {
            data.showAD = showAD.GetBoolean();
        }

        if (root.TryGetProperty("shippedOrdersJSON", out var orders) && orders.ValueKind == JsonValueKind.String)
        {
            data.shippedOrdersJSON = orders.GetString();
            data.shippedOrders = ReadOrders(data.shippedOrdersJSON);
        }

        return data;
    }

    // Only a JSON array fills the list; each element is taken as text.
    private static List<string> ReadOrders(string? json)
    {
        var list = new List<string>();
        if (string.IsNullOrEmpty(json))
        {
            return list;
        }

        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                return list;
            }

            foreach (var element in doc.RootElement.EnumerateArray())
            {
                list.Add(element.ValueKind == JsonValueKind.String ? element.GetString()! : element.GetRawText());
            }
        }
        catch (JsonException ex)
        {
            Log.Warning("ReadPlayerData: the delivered orders are not a JSON array, none are taken: " + ex.Message);
        }

        return list;
    }
}
#pragma warning restore CA1051, CA1707, CA2211
