using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Bramble.Android;

// The store's side of purchases kept in a file, so that an order paid but not yet consumed is still there
// when the app starts again (as the real store keeps it on its servers).
public sealed partial class SdkEmulator
{
    private string? _storePath;

    /// <summary>The file the purchases are kept in between runs, or null (purchases live only in memory).</summary>
    public string? StorePath => _storePath;

    /// <summary>
    /// Keeps the purchases in <paramref name="path"/>: loads the ones stored there (added to the profile's
    /// unconsumed purchases) and writes every change through a temporary file. A file that cannot be read is
    /// logged, moved aside as "*.damaged" and replaced. Main thread, before the first SDK call.
    /// </summary>
    public void UseStore(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _storePath = Path.GetFullPath(path);
        if (!File.Exists(_storePath))
        {
            return;
        }

        try
        {
            var root = JsonNode.Parse(File.ReadAllText(_storePath)) as JsonObject ?? throw new JsonException("not a JSON object");
            _orderSequence = Math.Max(_orderSequence, root["orderSequence"]?.GetValue<long>() ?? 0);
            foreach (var node in root["purchases"] as JsonArray ?? [])
            {
                var p = node as JsonObject ?? throw new JsonException("a purchase is not a JSON object");
                var order = p["sdkOrderID"]?.GetValue<string>() ?? throw new JsonException("a purchase has no sdkOrderID");
                if (_purchases.Any(x => x.SdkOrderID == order))
                {
                    continue;
                }

                _purchases.Add(new Purchase(p["itemID"]?.GetValue<string>() ?? string.Empty, order, p["purchaseTimeMS"]?.GetValue<long>() ?? 0, p["cpOrderID"]?.GetValue<string>())
                {
                    Consumed = p["consumed"]?.GetValue<bool>() ?? false,
                    ConsumeTimeMS = p["consumeTimeMS"]?.GetValue<long>() ?? 0,
                });
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or IOException or UnauthorizedAccessException)
        {
            var aside = _storePath + ".damaged";
            _engine.Log.Error("[SdkEmulator] the purchase store " + _storePath + " cannot be read (" + ex.Message + "); kept as " + aside + ", starting empty.");
            try
            {
                File.Move(_storePath, aside, overwrite: true);
            }
            catch (Exception move) when (move is IOException or UnauthorizedAccessException)
            {
                _engine.Log.Error("[SdkEmulator] moving " + _storePath + " aside failed: " + move.Message);
            }
        }
    }

    private void SaveStore()
    {
        if (_storePath is null)
        {
            return;
        }

        var purchases = new JsonArray();
        foreach (var p in _purchases)
        {
            purchases.Add(new JsonObject
            {
                ["itemID"] = p.ItemID,
                ["sdkOrderID"] = p.SdkOrderID,
                ["purchaseTimeMS"] = p.PurchaseTimeMS,
                ["cpOrderID"] = p.CpOrderID,
                ["consumed"] = p.Consumed,
                ["consumeTimeMS"] = p.ConsumeTimeMS,
            });
        }

        var root = new JsonObject { ["orderSequence"] = _orderSequence, ["purchases"] = purchases };
        var temp = _storePath + ".part";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_storePath)!);
            File.WriteAllText(temp, root.ToJsonString());
            File.Move(temp, _storePath, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _engine.Log.Error("[SdkEmulator] writing the purchase store " + _storePath + " failed: " + ex.Message + " (" + _purchases.Count.ToString(CultureInfo.InvariantCulture) + " purchases kept in memory).");
        }
    }
}
