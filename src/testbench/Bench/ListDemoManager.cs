using System.Globalization;
using System.Numerics;
using Bramble.Android;
using Bramble.Gui;
using Bramble.Logging;
using Bramble.Rendering;
using Bramble.Scenes;
using VeltoNS;

namespace GameShell.TestBench;

/// <summary>
/// A developer screen for trying the SDK bridge by hand: a scrolling column of buttons and labelled text fields
/// drawn with the immediate-mode GUI, each button calling one facade operation, and an on-screen log of every
/// call and result. It registers the SDK's listeners on its first frame and keeps a small demo inventory that
/// shows how purchases and subscriptions are delivered. Main thread only.
/// </summary>
#pragma warning disable CA1051, CA1707, CA2211 // The screen's fields are named and exposed as the scene data sets them.
public sealed partial class ListDemoManager : Component
{
    /// <summary>The screen is drawn only while true.</summary>
    public static bool onFront = true;

    /// <summary>On-screen log, oldest first.</summary>
    public List<string> logs = [];

    /// <summary>Log entries kept.</summary>
    public int maxLogsCount = 30;

    /// <summary>Demo inventory: item id to count.</summary>
    public Dictionary<string, int> playerPackages = [];

    /// <summary>Products fetched by "fetchItemDetails".</summary>
    public List<VeltoSDKPaymentItemDetails> VeltoSDKPaymentItemDetails = [];

    /// <summary>Button width (half the screen width after the first frame).</summary>
    public int buttonWith = 300;

    /// <summary>Button height (a thirteenth of the screen height after the first frame).</summary>
    public int buttonHeight = 80;

    /// <summary>Screen width on the first frame.</summary>
    public int screenWidth;

    /// <summary>Screen height on the first frame.</summary>
    public int screenHeight;

    /// <summary>Scroll offset of the button column.</summary>
    public Vector2 btnScrollPosition;

    /// <summary>Scroll offset of the log panel.</summary>
    public Vector2 logScrollPosition;

    /// <summary>Height of the button column's content.</summary>
    public int totalScrollHeight = 1000;

    /// <summary>Content version passed to "init".</summary>
    public string myGameContentVersion = "1.0";

    /// <summary>Set from the in-game parameter "SHOW_AMAZON_GIFT".</summary>
    public bool showAmazonGift;

    /// <summary>Input texts of the labelled fields.</summary>
    public string activeCode = string.Empty, language = string.Empty, phoneNum = string.Empty, authCode = string.Empty,
        inviteCode = string.Empty, email = string.Empty, password = string.Empty, name = string.Empty, idCard = string.Empty,
        queryAmount = string.Empty, pageType = string.Empty, csEmail = string.Empty, accountType = string.Empty,
        accountName = string.Empty, rankPageString = "1", rankSizeString = "1", cloudCacheUid = string.Empty,
        cloudCacheVersion = string.Empty, cloudCacheData = string.Empty, appSharedEntrance = string.Empty,
        appSharedTitle = string.Empty, appSharedDescription = string.Empty, appSharedTimeline = string.Empty,
        appSharedMiniProgram = string.Empty, appSharedFile = string.Empty, appSharedCampaignType = string.Empty,
        globalEventKey = string.Empty, globalEventValue = string.Empty, inviteId = string.Empty, pkey = string.Empty;

    // Order ids already delivered, shared by the purchase and subscription listeners.
    private readonly HashSet<string> hasSendedSdkOrders = new(StringComparer.Ordinal);

    private const string HashMapPutSignature = "(Ljava/lang/Object;Ljava/lang/Object;)Ljava/lang/Object;";

    private static VeltoBase Sdk => VeltoSdk.getInstance();

    /// <summary>Adds one of an item to the demo inventory.</summary>
    public void giveItem(string itemID)
    {
        ArgumentNullException.ThrowIfNull(itemID);
        playerPackages[itemID] = playerPackages.TryGetValue(itemID, out var count) ? count + 1 : 1;
        AddLog("add item to player's package " + itemID);
    }

    /// <summary>Takes one of an item from the demo inventory; the id goes when its count reaches 1 or less.</summary>
    public void removeItem(string itemID)
    {
        ArgumentNullException.ThrowIfNull(itemID);
        if (playerPackages.TryGetValue(itemID, out var count))
        {
            if (count <= 1)
            {
                playerPackages.Remove(itemID);
            }
            else
            {
                playerPackages[itemID] = count - 1;
            }
        }

        AddLog("remove item from player's package " + itemID);
    }

    /// <summary>
    /// Builds a java.util.HashMap through the Java bridge with one "put" of two Java strings per entry. The caller
    /// releases the returned handle.
    /// </summary>
    /// <exception cref="JavaException">The bridge failed; the handles made so far are released.</exception>
    public static JavaObjectHandle CreateJavaMapFromDictionary(Dictionary<string, string> data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var bridge = JavaBridge.Current;
        var map = bridge.NewObject(JavaClasses.HashMap);
        try
        {
            var put = bridge.GetMethodId(map, "put", HashMapPutSignature);
            foreach (var (key, value) in data)
            {
                var javaKey = bridge.NewObject(JavaClasses.String, JavaValue.Of(key));
                JavaObjectHandle? javaValue = null;
                try
                {
                    javaValue = value is null ? null : bridge.NewObject(JavaClasses.String, JavaValue.Of(value));
                    var previous = bridge.CallObjectMethod(map, put, [javaKey, javaValue]);
                    if (previous is not null)
                    {
                        bridge.ReleaseObject(previous);
                    }
                }
                finally
                {
                    bridge.ReleaseObject(javaKey);
                    if (javaValue is not null)
                    {
                        bridge.ReleaseObject(javaValue);
                    }
                }
            }

            return map;
        }
        catch
        {
            bridge.ReleaseObject(map);
            throw;
        }
    }

    /// <summary>A readable copy of a picture: drawn into a temporary render target of its size and read back.</summary>
    /// <exception cref="InvalidOperationException">The engine has no render services (headless host).</exception>
    public ReadableImage DeCompress(IRenderSource texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var render = Engine.RequireRenderServices();
        var copy = new ReadableImage(texture.Width, texture.Height, PixelLayout.Rgba32);
        var previous = render.ActiveTarget;
        using var target = render.CreateRenderTarget(texture.Width, texture.Height);
        try
        {
            render.Blit(texture, target);
            render.ActiveTarget = target;
            render.ReadPixels(0, 0, texture.Width, texture.Height, copy);
        }
        finally
        {
            render.ActiveTarget = previous;
        }

        return copy;
    }

    /// <summary>The file <paramref name="filename"/> in the parent folder of the persistent data folder.</summary>
    /// <exception cref="ArgumentException">The name is not a plain file name.</exception>
    public string PersistentDataPathForFile(string filename)
    {
        // Only plain names: the result is written to, so no name may leave the folder.
        if (string.IsNullOrEmpty(filename) || filename is "." or ".." || filename.IndexOfAny(['/', '\\']) >= 0 || Path.IsPathRooted(filename))
        {
            throw new ArgumentException("Not a plain file name: \"" + filename + "\".", nameof(filename));
        }

        var persistent = Engine.Paths.PersistentDataPath.TrimEnd('/', '\\');
        var parent = Path.GetDirectoryName(persistent) ?? persistent;
        return Path.Combine(parent, filename);
    }

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        Log.Info("Start");
        var gui = Engine.GetService<IImmediateGui>();
        var render = Engine.GetService<IRenderServices>();
        // A window's GUI learns its size in its first GUI phase, after this call: then the renderer's size counts.
        screenWidth = gui is { ScreenWidth: > 0 } ? gui.ScreenWidth : render?.ScreenWidth ?? buttonWith * 2;
        screenHeight = gui is { ScreenHeight: > 0 } ? gui.ScreenHeight : render?.ScreenHeight ?? buttonHeight * 13;
        buttonWith = screenWidth / 2;
        buttonHeight = screenHeight / 13;
        btnScrollPosition = Vector2.Zero;
        logScrollPosition = Vector2.Zero;

        RegisterListeners();

        Sdk.setPushAlias(Sdk.getPuid());
        AddLog("App distributor:" + Sdk.getAppDistributor());
    }

    // Every answer shown on screen also goes to the engine log, so scripted runs can read it.
    private void AddLog(string line)
    {
        logs.Add(line);
        Engine.Log.Info("[TestBench] " + line);
    }

    private static string Invariant(long value) => value.ToString(CultureInfo.InvariantCulture);
}
#pragma warning restore CA1051, CA1707, CA2211
