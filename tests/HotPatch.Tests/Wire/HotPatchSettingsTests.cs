/*
 * Checks two entry points of HotPatchSettings: IsAllowedServiceUrl, which answers true or false
 * for one address, and Validate, which throws an ArgumentException naming the offending setting.
 * Plain HTTP passes either one only when AllowPlainHttpHosts lists the address's host and port.
 */
namespace GameShell.HotPatch.Tests.Wire;

public class HotPatchSettingsTests
{
    [Theory]
    [InlineData("https://hotpatch.example.com", true)]
    [InlineData("https://hotpatch.example.com:8443/getBunble", true)]
    [InlineData("http://127.0.0.1:5005/getBunble", true)]
    [InlineData("http://localhost:5005/getBunble", true)]
    [InlineData("http://127.0.0.1:5006/getBunble", false)]
    [InlineData("http://hotpatch.example.com:5005/getBunble", false)]
    [InlineData("ftp://127.0.0.1:5005/x", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/getBunble", false)]
    [InlineData("", false)]
    public void Plain_http_is_allowed_only_to_a_named_loopback_host(string url, bool allowed)
    {
        var s = new HotPatchSettings { AllowPlainHttpHosts = ["127.0.0.1:5005", "localhost:5005"] };

        Assert.Equal(allowed, s.IsAllowedServiceUrl(url));
    }

    [Fact]
    public void Plain_http_to_loopback_is_refused_when_no_setting_names_it()
        => Assert.False(new HotPatchSettings().IsAllowedServiceUrl("http://127.0.0.1:5005/getBunble"));

    /// <summary>
    /// Each row sets a single property, so the name Validate reports can only come from that one. A
    /// host setting is refused for a trailing slash or a path as well as for unlisted plain HTTP.
    /// </summary>
    public static TheoryData<HotPatchSettings, string> Wrong => new()
    {
        { new HotPatchSettings { ProductionHost = "http://hotpatch.example.com" }, "ProductionHost" },
        { new HotPatchSettings { TestHost = "https://hotpatch.example.com/" }, "TestHost" },
        { new HotPatchSettings { SecondProductionHost = "https://h.example.com/api" }, "SecondProductionHost" },
        { new HotPatchSettings { TestHost = "http://127.0.0.1:9" }, "TestHost" },
        { new HotPatchSettings { ProductionKey = "0123456789ABCDEF0123456789abcdef" }, "ProductionKey" },
        { new HotPatchSettings { EditorKey = "0123" }, "EditorKey" },
        { new HotPatchSettings { RequestTimeoutSeconds = 0 }, "RequestTimeoutSeconds" },
    };

    [Theory]
    [MemberData(nameof(Wrong))]
    public void Wrong_setting_is_named_and_the_key_is_not_quoted(HotPatchSettings settings, string name)
    {
        var ex = Assert.Throws<ArgumentException>(settings.Validate);

        Assert.Equal(name, ex.ParamName);
        // Bites on the ProductionKey row, whose value starts with these 16 characters: the message
        // may name the setting but must not carry its value.
        Assert.DoesNotContain("0123456789ABCDEF", ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Passes when Validate does not throw. The key differs from the refused ProductionKey row only
    /// in letter case: all lower case is accepted, mixed case is not.
    /// </summary>
    [Fact]
    public void Loopback_http_hosts_validate_when_named()
    {
        var s = new HotPatchSettings
        {
            TestHost = "http://127.0.0.1:9",
            AllowPlainHttpHosts = ["127.0.0.1:9"],
            ProductionKey = "0123456789abcdef0123456789abcdef",
        };

        s.Validate();
    }
}
