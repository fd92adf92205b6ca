/*
 * Drives the mock ad component on a headless engine without the rest of the demo scene. Each test
 * gets its component from MakeMock, which builds the panels and buttons by hand, then calls a Show
 * method and presses the buttons as a player would. The callbacks append to local lists, so a
 * list's length shows how often a callback ran. The handler counts of the buttons show whether a
 * closed ad left anything attached.
 */
using Bramble.Hosting;
using Bramble.Scenes;
using Bramble.Ui;
using VeltoNS;

namespace GameShell.TestBench.Tests.Demo;

public sealed class DemoADMockTests
{
    [Fact]
    public void A_mock_reward_closes_once_with_its_entry_and_forgets_it()
    {
        using var host = new HeadlessHost();
        var mock = MakeMock(host, out var close, out _);
        var closed = new List<(string? Entry, string? Network)>();
        var clicks = new List<string?>();

        mock.ShowReward("coins50", (e, info) => closed.Add((e, info.networkType)), (e, info) => clicks.Add(e + "/" + info.placementId));
        Assert.True(mock.fullScreen!.ActiveSelf);
        Assert.Equal("This is a mock reward AD", mock.fullScreenText!.Text);
        // One click comes while the ad is open and one after it has closed. Only the first may
        // reach the list, which shows that closing also drops the click callback.
        mock.BackgroundCkick();
        close.Click();
        close.Click();
        mock.BackgroundCkick();

        Assert.Equal([("coins50", "test")], closed);
        Assert.Equal(["coins50/test"], clicks);
        Assert.False(mock.fullScreen.ActiveSelf);
        Assert.Null(mock.entry);
        Assert.Equal(0, close.HandlerCount);
    }

    [Fact]
    public void A_second_full_screen_ad_replaces_the_close_handler_of_the_first()
    {
        using var host = new HeadlessHost();
        var mock = MakeMock(host, out var close, out _);
        var closed = new List<string?>();

        mock.ShowInterstitial("a", (e, _) => closed.Add("first " + e), null);
        mock.ShowInterstitial("b", (e, _) => closed.Add("second " + e), null);
        // Both ads share one close button. If the second Show only added its handler, this click
        // would also report an entry starting with "first".
        close.Click();

        Assert.Equal(["second b"], closed);
        Assert.Equal("This is a mock interstitial AD", mock.fullScreenText!.Text);
    }

    [Theory]
    [InlineData(true, 10f, 610f)]
    [InlineData(false, 10f, 1324f)]
    public void A_native_ad_sits_at_its_height_and_its_close_button_reports_once(bool bottom, float offset, float fromBottom)
    {
        using var host = new HeadlessHost();
        var mock = MakeMock(host, out _, out var nativeClose);
        var closed = new List<string?>();
        var tapped = new List<string?>();

        mock.ShowNative("feed", bottom, offset, closed.Add, tapped.Add);
        var rect = mock.native!.Rect!;
        // The expected value is measured from the bottom edge to the middle of the panel, hence
        // the average of Top and Bottom. The same offset of 10 gives 610 with bottom true and 1324
        // with it false.
        Assert.Equal(fromBottom, DemoADMock.ReferenceHeight - ((rect.Top + rect.Bottom) / 2));
        Assert.Equal(100, rect.Bottom - rect.Top);
        Assert.Equal((10f, 200f), (rect.Left, rect.Right));
        mock.onNativeClick();
        nativeClose.Click();
        nativeClose.Click();

        Assert.Equal(["feed"], closed);
        Assert.Equal(["feed"], tapped);
        Assert.False(mock.native.ActiveSelf);
    }

    [Fact]
    public void Closing_the_native_ad_directly_reports_nothing()
    {
        using var host = new HeadlessHost();
        var mock = MakeMock(host, out _, out var nativeClose);
        var closed = new List<string?>();

        mock.ShowNative("feed", true, 0, closed.Add, null);
        // No button is pressed here, so the handler has to be removed by closeNative itself, and
        // the close callback must stay silent.
        mock.closeNative();

        Assert.Equal(0, nativeClose.HandlerCount);
        Assert.False(mock.native!.ActiveSelf);
        Assert.Empty(closed);
        mock.showBanner();
        Assert.True(mock.banner!.ActiveSelf);
        mock.closeBanner();
        Assert.False(mock.banner.ActiveSelf);
    }

    private static DemoADMock MakeMock(HeadlessHost host, out UiButton close, out UiButton nativeClose)
    {
        var engine = host.Engine;
        var root = engine.CreateObject("Ads");
        var mock = root.AddComponent<DemoADMock>();
        mock.fullScreen = engine.CreateObject("FullScreen", root);
        mock.fullScreenText = engine.CreateObject("Text", mock.fullScreen).AddComponent<UiText>();
        close = engine.CreateObject("Close", mock.fullScreen).AddComponent<UiButton>();
        mock.btnClose = close;
        mock.banner = engine.CreateObject("Banner", root);
        mock.native = engine.CreateObject("Native", root);
        // The last two arguments are width and height: left 10 plus 190 gives the right edge 200
        // that the placement test expects.
        mock.native.Rect = UiRect.Fixed(10, 0, 190, 100);
        nativeClose = engine.CreateObject("Close", mock.native).AddComponent<UiButton>();
        // The panels start hidden, so an active panel in a test is the result of a Show call.
        foreach (var panel in new SceneObject[] { mock.fullScreen, mock.banner, mock.native })
        {
            panel.SetActive(false);
        }

        host.Step();
        return mock;
    }
}
