/*
 * Checks the toast box: its size for a given text, its hiding after the set time and its callback.
 * MakeToast builds a hidden box with a text child, and the tests call Show or close and step
 * frames of known length to move time on.
 */
using Bramble.Hosting;
using Bramble.Ui;
using VeltoNS;

namespace GameShell.Sdk.Tests.Helper;

public sealed class QvToastToolTests
{
    /// <summary>
    /// The rows fit a width of 100 plus 50 per character, capped at 600 from ten characters on, and
    /// a height of 150 plus 50 for each further ten begun. So 3 gives 250 by 150, and 25 gives 600
    /// by 250.
    /// </summary>
    [Theory]
    [InlineData(3, 250, 150)]
    [InlineData(10, 600, 150)]
    [InlineData(11, 600, 200)]
    [InlineData(0, 100, 150)]
    [InlineData(25, 600, 250)]
    public void The_box_is_sized_from_the_text_length(int length, float width, float height)
    {
        using var host = new HeadlessHost();
        var (toast, text) = MakeToast(host);

        toast.Show(new string('x', length), 1, null);

        var rect = toast.SceneObject.Rect!;
        Assert.Equal((width, height), (rect.Right - rect.Left, rect.Bottom - rect.Top));
        Assert.Equal(new string('x', length), text.Text);
        Assert.True(toast.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_second_toast_replaces_the_first_whose_callback_never_runs()
    {
        using var host = new HeadlessHost { FrameSeconds = 0.1 };
        var (toast, text) = MakeToast(host);
        var calls = new List<string>();

        toast.Show("first", 1, () => calls.Add("first"));
        host.Steps(5);
        toast.Show("second", 1, () => calls.Add("second"));
        // At 0.1 seconds a frame, 1.4 seconds have now passed since the first toast but only 0.9
        // since the second. An old timer left running would already have hidden the box or called
        // back; two more frames end the second toast.
        host.Steps(9);
        Assert.True(toast.SceneObject.ActiveSelf);
        Assert.Empty(calls);
        host.Steps(2);

        Assert.Equal(["second"], calls);
        Assert.False(toast.SceneObject.ActiveSelf);
        Assert.Equal("second", text.Text);
        host.Steps(20);
        Assert.Equal(["second"], calls);
    }

    [Fact]
    public void Close_hides_at_once_without_the_callback()
    {
        using var host = new HeadlessHost { FrameSeconds = 0.1 };
        var (toast, _) = MakeToast(host);
        var called = false;

        toast.Show("bye", 0.5f, () => called = true);
        toast.close();
        // One second is twice the toast's time, so a callback that survived close would have run
        // by now.
        host.Steps(10);

        Assert.False(toast.SceneObject.ActiveSelf);
        Assert.False(called);
    }

    private static (QvToastTool Toast, UiText Text) MakeToast(HeadlessHost host)
    {
        var box = host.Engine.CreateObject("Toast");
        box.Rect = new UiRect { AnchorMinX = 0.5f, AnchorMinY = 0.5f, AnchorMaxX = 0.5f, AnchorMaxY = 0.5f, Left = -50, Right = 50, Top = -75, Bottom = 75 };
        var text = host.Engine.CreateObject("Text", box).AddComponent<UiText>();
        var toast = box.AddComponent<QvToastTool>();
        // The box starts hidden, so its being active later is the work of Show.
        box.SetActive(false);
        host.Step();
        return (toast, text);
    }
}
