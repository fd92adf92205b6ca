using System.Globalization;
using Bramble.Android;
using Bramble.Scenes;
using Bramble.Ui;
using VeltoNS;

namespace SampleGame;

/// <summary>
/// The sample game's entry component, placed in the template "GameStart": a coin balance kept in the
/// preferences store, a button that earns coins and, when the content enables it, a bonus button. Its
/// title, colour and buttons come from the content bundle, its tagline from the text archive. Every earning
/// is reported to the SDK as the analytics event <see cref="EarnEvent"/>.
/// </summary>
public sealed class CoinGame : Component
{
    /// <summary>Preferences key of the saved balance.</summary>
    public const string CoinsKey = "SampleGameCoins";

    /// <summary>Analytics event sent through the SDK facade for every earning.</summary>
    public const string EarnEvent = "sample_coins_earned";

    /// <summary>Coins a bonus click earns.</summary>
    public const int BonusCoins = 10;

    /// <summary>Title shown at the top (set by the content bundle).</summary>
    public string Title { get; set; } = "Coin Run";

    /// <summary>Colour of the title (set by the content bundle).</summary>
    public UiColor TitleColor { get; set; } = UiColor.White;

    /// <summary>Whether the bonus button is shown (set by the content bundle).</summary>
    public bool BonusButton { get; set; }

    /// <summary>Text file of the text archive shown under the title, relative to the persistent data folder.</summary>
    public string TaglineFile { get; set; } = "TextAB/EN.txt";

    /// <summary>The balance.</summary>
    public int Coins { get; private set; }

    /// <summary>The balance text.</summary>
    public UiText? CoinsText { get; private set; }

    /// <summary>The earn button.</summary>
    public UiButton? EarnButton { get; private set; }

    /// <summary>The bonus button, when shown.</summary>
    public UiButton? Bonus { get; private set; }

    /// <summary>The release stamped into this module.</summary>
    public static string CodeVersion => typeof(CoinGame).Assembly.GetName().Version?.ToString(1) ?? "?";

    /// <summary>Adds <paramref name="amount"/> coins and saves the balance.</summary>
    public void Earn(int amount)
    {
        Coins += amount;
        Engine.Prefs.SetInt(CoinsKey, Coins);
        Engine.Prefs.Save();
        Refresh();
        try
        {
            VeltoSdk.getInstance().logCustomEvent(EarnEvent, new Dictionary<string, object?>
            {
                ["amount"] = amount.ToString(CultureInfo.InvariantCulture),
                ["balance"] = Coins.ToString(CultureInfo.InvariantCulture),
            });
        }
        catch (Exception e) when (e is JavaException or InvalidOperationException)
        {
            // The balance is saved either way; analytics are best effort.
            Engine.Log.Warning("[SampleGame] logCustomEvent " + EarnEvent + " failed: " + e.Message);
        }
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        Coins = Engine.Prefs.GetInt(CoinsKey);
        var root = SceneObject;
        root.Rect ??= UiRect.Fill();

        Label(root, "Title", Title, 56, TitleColor, UiRect.Fixed(40, 120, 640, 90));
        Label(root, "Tagline", ReadTagline(), 26, new UiColor(200, 200, 200), UiRect.Fixed(40, 220, 640, 60));
        CoinsText = Label(root, "Coins", "", 40, UiColor.White, UiRect.Fixed(40, 420, 640, 80));
        Label(root, "Code", "code release " + CodeVersion, 20, new UiColor(150, 150, 150), UiRect.Fixed(40, 1180, 640, 40));

        EarnButton = Button(root, "Earn", "Earn a coin", UiRect.Fixed(160, 600, 400, 110), () => Earn(1));
        if (BonusButton)
        {
            Bonus = Button(root, "Bonus", "Bonus +" + BonusCoins.ToString(CultureInfo.InvariantCulture), UiRect.Fixed(160, 760, 400, 110), () => Earn(BonusCoins));
        }
        Refresh();
        Engine.Log.Info("[SampleGame] started: " + Title + ", code release " + CodeVersion + ", coins " + Coins.ToString(CultureInfo.InvariantCulture));
    }

    private void Refresh()
    {
        if (CoinsText is not null)
        {
            CoinsText.Text = "Coins: " + Coins.ToString(CultureInfo.InvariantCulture);
        }
    }

    private string ReadTagline()
    {
        string path = Path.Combine(Engine.Paths.PersistentDataPath, TaglineFile);
        try
        {
            return File.Exists(path) ? File.ReadAllText(path).Trim() : "";
        }
        catch (IOException e)
        {
            Engine.Log.Warning("[SampleGame] reading the tagline " + path + " failed: " + e.Message);
            return "";
        }
    }

    private UiText Label(SceneObject parent, string name, string text, float size, UiColor color, UiRect rect)
    {
        var obj = Engine.CreateObject(name, parent);
        obj.Rect = rect;
        var label = obj.AddComponent<UiText>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        return label;
    }

    private UiButton Button(SceneObject parent, string name, string caption, UiRect rect, Action click)
    {
        var obj = Engine.CreateObject(name, parent);
        obj.Rect = rect;
        var button = obj.AddComponent<UiButton>();
        button.AddClickHandler(click);
        Label(obj, "Caption", caption, 32, UiColor.White, UiRect.Fill());
        return button;
    }
}
