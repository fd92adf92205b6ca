using System.Collections;
using System.Globalization;
using Bramble.Net;
using Bramble.Scenes;
using Bramble.Ui;
using SampleTween;
using VeltoNS;

namespace SampleGame;

/// <summary>
/// The sample game: a coin balance kept in the preferences store and buttons that earn coins.
/// Placed in the template "GameStart" of the content bundle "initial.bramble3d": the bundle sets its title,
/// release label and colour, the TextAB archive holds its greeting, and the code module adds its buttons.
/// </summary>
public sealed class CoinGame : Component
{
    /// <summary>Preferences key of the saved balance.</summary>
    public const string CoinsKey = "SampleCoins";

    private const float PulseSeconds = 0.35f;
    private const float CoinsFontSize = 64;

    private UiText? _coins;
    private UiText? _greeting;
    private float _pulse = -1;

    /// <summary>Title shown at the top (set by the content bundle).</summary>
    public string Title { get; set; } = "Coin Garden";

    /// <summary>Release label shown under the title (set by the content bundle).</summary>
    public string ReleaseLabel { get; set; } = string.Empty;

    /// <summary>Colour of the title and buttons (set by the content bundle).</summary>
    public UiColor Accent { get; set; } = new(70, 160, 90);

    /// <summary>The balance.</summary>
    public int Coins { get; private set; }

    /// <summary>The greeting shown, once read from the TextAB archive.</summary>
    public string Greeting => _greeting?.Text ?? string.Empty;

    /// <summary>Which build of the code module runs.</summary>
    public static string CodeRelease =>
#if SAMPLE_RELEASE_2
        "2";
#else
        "1";
#endif

    /// <inheritdoc />
    protected override void OnCreate()
    {
        var root = SceneObject;
        root.Rect ??= UiRect.Fill();
        Add(root, "Background", UiRect.Fill()).AddComponent<UiImage>().Color = new UiColor(24, 28, 36);
        Label(root, "Title", UiRect.Fixed(40, 120, 640, 90), Title, 56, Accent);
        Label(root, "Release", UiRect.Fixed(40, 215, 640, 50), ReleaseLabel + " · code " + CodeRelease, 28, new UiColor(200, 200, 210));
        _greeting = Label(root, "Greeting", UiRect.Fixed(40, 290, 640, 120), string.Empty, 30, UiColor.White);
        Coins = Engine.Prefs.GetInt(CoinsKey, 0);
        _coins = Label(root, "Coins", UiRect.Fixed(40, 470, 640, 110), string.Empty, CoinsFontSize, new UiColor(250, 210, 80));
        Button(root, "EarnBtn", UiRect.Fixed(160, 640, 400, 110), "+1 coin", () => Earn(1));
#if SAMPLE_RELEASE_2
        Button(root, "EarnTenBtn", UiRect.Fixed(160, 790, 400, 110), "+10 coins", () => Earn(10));
#endif
        ShowCoins();
        StartTask(LoadGreeting());
        Engine.Log.Info("[SampleGame] started: " + Title + " " + ReleaseLabel + ", code release " + CodeRelease + ", coins " + Coins.ToString(CultureInfo.InvariantCulture));
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (_pulse < 0 || _coins is null)
        {
            return;
        }

        _pulse += Engine.Time.UnscaledDeltaTime;
        var t = Math.Min(1, _pulse / PulseSeconds);
        // Grows by a fifth and settles back with a small overshoot.
        _coins.FontSize = CoinsFontSize * (1.2f - (0.2f * Ease.OutBack(t)));
        if (t >= 1)
        {
            _coins.FontSize = CoinsFontSize;
            _pulse = -1;
        }
    }

    /// <summary>Adds coins, saves the balance, reports the event to the SDK and pulses the counter.</summary>
    public void Earn(int amount)
    {
        Coins += amount;
        Engine.Prefs.SetInt(CoinsKey, Coins);
        Engine.Prefs.Save();
        ShowCoins();
        _pulse = 0;
        VeltoSdk.getInstance().logCustomEvent("sample_coins_earned", new Dictionary<string, object?>
        {
            ["amount"] = amount.ToString(CultureInfo.InvariantCulture),
            ["balance"] = Coins.ToString(CultureInfo.InvariantCulture),
        });
        Engine.Log.Info("[SampleGame] earned " + amount.ToString(CultureInfo.InvariantCulture) + ", balance " + Coins.ToString(CultureInfo.InvariantCulture));
    }

    // The greeting comes from the TextAB archive: the patched copy when there is one, else the package's.
    private IEnumerator LoadGreeting()
    {
        var patched = Path.Combine(Engine.Paths.PersistentDataPath, "TextAB", "greeting.txt");
        var url = File.Exists(patched) ? "file:///" + patched.TrimStart('/') : Engine.Paths.PackagedDataUrl + "/TextAB/greeting.txt";
        using var request = WebRequest.Get(url);
        request.Send();
        yield return request;
        if (request.IsHttpError || request.IsNetworkError)
        {
            Engine.Log.Warning("[SampleGame] no greeting from " + url + ": " + request.Error);
            yield break;
        }

        _greeting?.Text = request.Text.Trim();
        Engine.Log.Info("[SampleGame] greeting: " + Greeting);
    }

    private void ShowCoins() => _coins?.Text = Coins.ToString(CultureInfo.InvariantCulture) + " coins";

    private SceneObject Add(SceneObject parent, string name, UiRect rect)
    {
        var obj = Engine.CreateObject(name, parent);
        obj.Rect = rect;
        return obj;
    }

    private UiText Label(SceneObject parent, string name, UiRect rect, string text, float size, UiColor color)
    {
        var t = Add(parent, name, rect).AddComponent<UiText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        return t;
    }

    private void Button(SceneObject parent, string name, UiRect rect, string label, Action onClick)
    {
        var obj = Add(parent, name, rect);
        var button = obj.AddComponent<UiButton>();
        button.Color = Accent;
        button.AddClickHandler(onClick);
        Label(obj, "Text", UiRect.Fill(), label, 36, UiColor.White);
    }
}
