using Bramble.Android;

namespace GameShell.Android.Tests.Emulator;

public sealed class SdkEmulatorProfileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sdk-profile-" + Guid.NewGuid().ToString("N"));

    public SdkEmulatorProfileTests() => Directory.CreateDirectory(_dir);

    public static TheoryData<string, string> BadProfiles => new()
    {
        { """{ "ads": { "loadSeconds": "soon" } }""", "$.ads.loadSeconds" },
        { """{ "ads": { "loadSecs": 1 } }""", "$.ads.loadSecs" },
        { """{ "ads": { "playSeconds": -1 } }""", "$.ads.playSeconds" },
        { """{ "login": { "token": { "accountID": "1", "sessionToken": "" } } }""", "$.login.token.sessionToken" },
        { """{ "login": { "token": { "accountID": "1", "sessionToken": "s", "linkedAccounts": [1, 99] } } }""", "$.login.token.linkedAccounts[1]" },
        { """{ "catalogue": [ { "itemID": "a" }, { "itemID": "a" } ] }""", "$.catalogue[1].itemID" },
        { """{ "catalogue": [ { "itemID": "a", "type": 0 } ] }""", "$.catalogue[0].type" },
        { """{ "purchases": { "unconsumed": [ { "itemID": "a" } ] } }""", "$.purchases.unconsumed[0].sdkOrderID" },
        { """{ "answerSecondsByMessage": { "sdkLoginSuccess": -0.5 } }""", "$.answerSecondsByMessage.sdkLoginSuccess" },
        { """{ "device": null }""", "$.device" },
        { """{ "startup": { "succeeds": true, } ,, }""", "$" },
        { "null", "$" },
        { """{ "cpParams": [1, 2] }""", "$.cpParams" },
        { """{ "social": { "invitees": {} } }""", "$.social.invitees" },
        { """{ "unreadMessages": { "all": 1.5 } }""", "$.unreadMessages" },
        { """{ "afData": { "nested": { "a": 1 } } }""", "$.afData.nested" },
    };

    [Theory]
    [MemberData(nameof(BadProfiles))]
    public void A_bad_profile_file_is_refused_naming_the_file_and_the_field(string json, string field)
    {
        var path = Path.Combine(_dir, "profile.json");
        File.WriteAllText(path, json);

        var ex = Assert.Throws<SdkProfileException>(() => SdkEmulatorProfile.Load(path));

        Assert.Equal(path, ex.ProfileSource);
        Assert.StartsWith(field, ex.Field, StringComparison.Ordinal);
        Assert.Contains(path, ex.Message, StringComparison.Ordinal);
        Assert.Contains(field, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_file_is_refused_naming_it()
    {
        var path = Path.Combine(_dir, "absent.json");

        var ex = Assert.Throws<SdkProfileException>(() => SdkEmulatorProfile.Load(path));

        Assert.Contains(path, ex.Message, StringComparison.Ordinal);
        Assert.IsAssignableFrom<IOException>(ex.InnerException);
    }

    [Fact]
    public void Fields_left_out_keep_the_defaults_and_the_default_profile_round_trips()
    {
        var partial = SdkEmulatorProfile.Parse("""{ "device": { "cgi": "9" } }""");
        var path = Path.Combine(_dir, "default.json");
        File.WriteAllText(path, SdkEmulatorProfile.Default.ToJson());

        var reloaded = SdkEmulatorProfile.Load(path);

        Assert.Equal("9", partial.Device.Cgi);
        Assert.Equal(SdkEmulatorProfile.Default.Device.Puid, partial.Device.Puid);
        Assert.True(partial.Startup.Succeeds);
        Assert.Equal(SdkEmulatorProfile.Default.ToJson(), reloaded.ToJson());
        Assert.Contains("\"sessionToken\"", reloaded.ToJson(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_sample_profile_in_the_sources_is_the_default_profile()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "GameShell.slnx")))
        {
            dir = dir.Parent;
        }

        Assert.NotNull(dir);
        var sample = Path.Combine(dir.FullName, "src", "android", "Emulator", "Profile", "default-profile.json");

        Assert.Equal(SdkEmulatorProfile.Default.ToJson() + "\n", File.ReadAllText(sample).ReplaceLineEndings("\n"));
        Assert.Equal(SdkEmulatorProfile.Default.ToJson(), SdkEmulatorProfile.Load(sample).ToJson());
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
