/*
 * Tests when and in what order the emulator's messages reach the receiver. Messages are queued by
 * due time and handed over as frames run, never inside the SDK call that caused them. The
 * receiver's InCall flag is raised around calls, and each message records it as DuringCall along
 * with its frame and thread.
 */
using System.Collections;
using Bramble.Android;
using Bramble.Scenes;

namespace GameShell.Android.Tests.Emulator;

public sealed class DeliveryTests
{
    [Fact]
    public void Answers_arrive_between_frames_on_the_main_thread_after_the_call_returned()
    {
        // With no answer delay, only the queue itself can keep a message from arriving inside the
        // call.
        using var rig = new Rig(Rig.Profile("""{ "answerSeconds": 0 }"""));
        var caller = rig.Host.Engine.CreateObject("caller").AddComponent<FrameCaller>();
        caller.Rig = rig;
        rig.Host.Step();

        rig.Host.Steps(5);
        Assert.NotNull(caller.CallFrame);
        rig.RunUntilReceived("showGuidPageViewSuccess");

        var thread = Environment.CurrentManagedThreadId;
        Assert.All(rig.Receiver.Messages, m =>
        {
            Assert.False(m.DuringCall);
            Assert.Equal(thread, m.ThreadId);
            // Strictly later than the calling frame, even though the delay is zero.
            Assert.True(m.Frame > caller.CallFrame);
        });
        Assert.Equal(["sdkInitSuccess", "showGuidPageViewSuccess"], rig.Receiver.Handlers);
    }

    [Fact]
    public void Nothing_is_delivered_while_no_frame_runs()
    {
        using var rig = new Rig(Rig.Profile("""{ "answerSeconds": 0 }"""));

        // Any message delivered before the flag drops would be recorded with DuringCall set.
        rig.Receiver.InCall = true;
        rig.Sdk("init", JavaValue.Of("1.0"));
        rig.Sdk("setOnPushInitCallback");
        rig.Receiver.InCall = false;

        Assert.Empty(rig.Receiver.Messages);
        rig.RunUntilReceived("sdkInitSuccess");
        Assert.All(rig.Receiver.Messages, m => Assert.False(m.DuringCall));
    }

    [Fact]
    public void Answers_keep_the_order_of_their_send_times_and_per_message_delays_apply()
    {
        var profile = Rig.Profile("""{ "answerSeconds": 0.1, "answerSecondsByMessage": { "sdkLoginSuccess": 1.0 } }""");
        using var rig = new Rig(profile);
        rig.Start();
        var t0 = rig.Host.Engine.Time.RealTimeSinceStartup;

        rig.Sdk("login");
        rig.Sdk("setOnPushInitCallback");
        rig.Sdk("fetchIPv4Info");
        rig.Sdk("createInviteCode");
        // These frames must stay short of the 1.0 second that sdkLoginSuccess is given, while the
        // others are due after 0.1.
        rig.Host.Steps(30);
        Assert.DoesNotContain("sdkLoginSuccess", rig.Receiver.Handlers);
        rig.RunUntilReceived("sdkLoginSuccess");

        // Login was called first but is sent last; the three with equal delays keep their call
        // order.
        Assert.Equal(["pushInitSuccess", "fetchIPv4InfoSuccess", "createInviteCodeSuccess", "sdkLoginSuccess"], rig.Emulator.SentMessages.Skip(1).Select(m => m.Handler));
        Assert.True(rig.Emulator.SentMessages[^1].SentAt - t0 >= 1.0);
        Assert.Equal(0, rig.Emulator.PendingMessageCount);
    }

    [Fact]
    public void Messages_the_sdk_sends_on_its_own_go_through_the_same_queue()
    {
        using var rig = new Rig();

        rig.Emulator.Send("pushReceiveMessage", "hello", delaySeconds: 0.5);
        rig.Host.Steps(10);
        Assert.Empty(rig.Receiver.Messages);

        Assert.Equal("hello", rig.RunUntilReceived("pushReceiveMessage").Payload);
    }

    /// <summary>
    /// Makes SDK calls from inside a running frame, as game code would. Rig must be set before the
    /// first frame.
    /// </summary>
    private sealed class FrameCaller : Component
    {
        public Rig? Rig { get; set; }

        public long? CallFrame { get; private set; }

        protected override void OnFirstFrame() => StartTask(CallInFrame());

        private IEnumerator CallInFrame()
        {
            yield return null;
            // Noted before the calls, so it is the frame they were made in.
            CallFrame = Engine.Time.FrameCount;
            Rig!.Receiver.InCall = true;
            Rig.Sdk("init", JavaValue.Of((string?)null));
            Rig.Call(JavaClasses.UiCorePlugin, "showGuidPageView");
            Rig.Receiver.InCall = false;
        }
    }
}
