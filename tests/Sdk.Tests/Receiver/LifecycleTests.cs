/*
 * Checks how the receiver component is created, survives a scene load, turns away duplicates and
 * is replaced after its object is destroyed, and that exceptions from callbacks end up in the log.
 * A test builds a ReceiverHost, which clears the static registry and by default creates the
 * receiver, then fills a static slot and calls Send, which posts a message and steps one frame to
 * deliver it. Outcomes are read from the static Instance, local lists and the in-memory log.
 */
using Bramble.Logging;
using VeltoNS;

namespace GameShell.Sdk.Tests.Receiver;

[Collection(ReceiverSerialGroup.Name)]
public sealed class LifecycleTests
{
    [Fact]
    public void Creating_the_receiver_logs_the_version_and_keeps_it_across_scene_loads()
    {
        // Built without a receiver so that Instance can be seen going from null to set.
        using var receiver = new ReceiverHost(createReceiver: false);
        Assert.Null(VeltoCallbackManager.Instance);

        ReceiverHost.InitCallbackManager();
        var instance = VeltoCallbackManager.Instance;
        receiver.Host.Engine.Scenes.Register("Next", _ => { });
        receiver.Host.Engine.Scenes.Open("Next");
        receiver.Host.Step();
        var texts = new List<string>();
        VeltoCallbackManager.pushDidClickDelegate = texts.Add;
        // Sent after the scene change, so the text arrives only if the object can still be reached
        // by name and the static slot still holds the callback.
        receiver.Send("pushDidClick", "after load");

        Assert.Equal(["InitCallbackManager", "PluginSDK-version-1.0.0"], receiver.Messages.Take(2));
        Assert.NotNull(instance);
        Assert.Equal(VeltoCallbackManager.ObjectName, instance.SceneObject.Name);
        Assert.True(instance.SceneObject.SurvivesSceneLoads);
        Assert.Same(instance, VeltoCallbackManager.Instance);
        Assert.Equal(["after load"], texts);
    }

    [Fact]
    public void A_second_receiver_is_warned_about_removes_itself_and_messages_still_arrive()
    {
        using var receiver = new ReceiverHost();
        var first = VeltoCallbackManager.Instance;

        // Instance is already set here, so the newcomer has to give way. The asserts below expect
        // one warning, one remaining component and a single delivery of "ok".
        ReceiverHost.InitCallbackManager();
        var texts = new List<string>();
        VeltoCallbackManager.userVerifyDelegate = texts.Add;
        receiver.Send("userVerify", "ok");

        Assert.Same(first, VeltoCallbackManager.Instance);
        Assert.Single(receiver.Memory.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("VeltoCallbackManager", StringComparison.Ordinal));
        Assert.Single(receiver.Host.Engine.FindAll<VeltoCallbackManager>());
        Assert.Equal(["ok"], texts);
    }

    [Fact]
    public void A_copy_added_elsewhere_removes_only_its_component()
    {
        using var receiver = new ReceiverHost();
        var other = receiver.Host.Engine.CreateObject("Elsewhere");

        other.AddComponent<VeltoCallbackManager>();

        Assert.True(other.IsAlive);
        Assert.Null(other.GetComponent<VeltoCallbackManager>());
        Assert.NotNull(VeltoCallbackManager.Instance);
    }

    [Fact]
    public void Destroying_the_receiver_empties_Instance_but_keeps_the_slots_and_a_new_one_takes_over()
    {
        using var receiver = new ReceiverHost();
        var texts = new List<string>();
        VeltoCallbackManager.pushReceiveMessageDelegate = texts.Add;

        // Instance must be null straight after Destroy, with no Step in between. The callback
        // lives in a static slot and not on the object, so the replacement receiver finds it
        // without a new registration.
        VeltoCallbackManager.Instance!.SceneObject.Destroy();
        Assert.Null(VeltoCallbackManager.Instance);
        ReceiverHost.InitCallbackManager();
        receiver.Send("pushReceiveMessage", "still here");

        Assert.NotNull(VeltoCallbackManager.Instance);
        Assert.Equal(["still here"], texts);
        Assert.DoesNotContain(receiver.Memory.Entries, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_the_next_message_is_delivered()
    {
        using var receiver = new ReceiverHost();
        var results = new List<string>();
        VeltoCallbackManager.getRedeemSuccessDelegate = code => throw new InvalidOperationException("game bug " + code);
        VeltoCallbackManager.getRedeemFailDelegate = e => results.Add(e!.clientMessage!);

        // The callback throws "game bug A1", and one error entry must carry both that text and the
        // handler name. The second message then shows that the failure did not stop delivery.
        receiver.Send("getRedeemSuccess", "A1");
        receiver.Send("getRedeemFailed", """{"clientMessage":"used"}""");

        var error = Assert.Single(receiver.Errors);
        Assert.Contains("getRedeemSuccess", error.Message, StringComparison.Ordinal);
        Assert.Contains("game bug A1", error.Message, StringComparison.Ordinal);
        Assert.Equal(["used"], results);
    }

    [Fact]
    public void A_sticky_listener_that_throws_on_replay_does_not_escape_its_registration()
    {
        using var receiver = new ReceiverHost();
        receiver.Send("inGameOnlineParams", """{"a":"1"}""");

        // The parameters arrived before any listener existed, so registering replays them at once
        // and the listener throws inside this call. An escaping exception would fail the test
        // here.
        VeltoCallbackManager.setIngameParamsUpdatedListenerDelegate(_ => throw new InvalidOperationException("listener bug"));

        Assert.Contains(receiver.Errors, e => e.Message.Contains("listener bug", StringComparison.Ordinal));
    }
}
