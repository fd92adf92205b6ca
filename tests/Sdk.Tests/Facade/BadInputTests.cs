/*
 * Gives the facade null, empty or partly filled arguments and checks through the bridge's journal
 * what reached Java and what stayed behind. Each test builds its own FacadeHost, which empties the
 * callback registry and attaches a bridge, then clears the journal so that only the call under
 * test is counted. The slots of VeltoCallbackManager are static and outlive a host, so these tests
 * share one xUnit collection and do not run in parallel with one another. An OpenHandleCount of
 * zero shows that no Java object is still held.
 */
using GameShell.Sdk.Tests.Receiver;
using VeltoNS;

namespace GameShell.Sdk.Tests.Facade;

/// <summary>The facade checks nothing but the records it must take apart; those raise after the release, before Java.</summary>
[Collection(ReceiverSerialGroup.Name)]
public sealed class BadInputTests
{
    /// <summary>
    /// The callbacks are held in locals so that Assert.Same can compare the very instances. Finding
    /// them in the slots after the exception shows that startPayment stores them before it takes
    /// the record apart.
    /// </summary>
    [Fact]
    public void Payment_without_its_record_raises_keeps_the_callbacks_and_never_starts()
    {
        using var facade = new FacadeHost();
        facade.Bridge.Journal.Clear();
        Action<VeltoSDKPaymentInfo?> progress = _ => { };
        Action<VeltoSDKPaymentInfo, VeltoSDKError> failed = (_, _) => { };

        Assert.Throws<ArgumentNullException>(() => facade.Sdk.startPayment(null, progress, failed));

        Assert.Empty(facade.Bridge.Journal.Calls("startPayment"));
        Assert.Same(progress, VeltoCallbackManager.paymentProcessingWithPaymentInfoDelegate);
        Assert.Same(failed, VeltoCallbackManager.paymentFailedWithPaymentInfoDelegate);
        Assert.Equal(0, facade.Bridge.OpenHandleCount);
    }

    /// <summary>
    /// Absent fields must still be sent as arguments, because the Java method takes them by
    /// position: one text and five nulls make six values.
    /// </summary>
    [Fact]
    public void Payment_record_with_only_an_item_sends_five_nulls_after_it()
    {
        using var facade = new FacadeHost();
        facade.Bridge.Journal.Clear();

        facade.Sdk.startPayment(new VeltoSDKStartPaymentInfo("item.gems", null, null, null, null, null), null, null);

        Assert.Equal(["item.gems", null, null, null, null, null], Assert.Single(facade.Bridge.Journal.Calls("startPayment")).ArgumentValues);
    }

    [Fact]
    public void Notification_without_its_message_raises_without_a_Java_call()
    {
        using var facade = new FacadeHost();
        facade.Bridge.Journal.Clear();

        Assert.Throws<ArgumentNullException>(() => facade.Sdk.addLocalNotification(null));

        Assert.Empty(facade.Bridge.Journal.Calls("addLocalNotification"));
        Assert.Equal(0, facade.Bridge.OpenHandleCount);
    }

    /// <summary>
    /// The number is how many Array.set calls happen before the failure. A null list fails before
    /// any element is stored, giving 0; with a null second entry the first bean is already stored,
    /// giving 1.
    /// </summary>
    public static TheoryData<string, VeltoPermissionsInfo[]?, int> BrokenPermissionLists => new()
    {
        { "absent list", null, 0 },
        { "absent second entry", [new VeltoPermissionsInfo("相机", "android.permission.CAMERA"), null!], 1 },
    };

    [Theory]
    [MemberData(nameof(BrokenPermissionLists))]
    public void Permission_request_with_an_absent_list_or_entry_raises_before_requesting(string _, VeltoPermissionsInfo[]? permissions, int setsBeforeFailure)
    {
        using var facade = new FacadeHost();
        facade.Bridge.Journal.Clear();
        Action finish = () => { };
        Action cancel = () => { };

        // ThrowsAny also accepts subclasses such as ArgumentNullException, where Throws would
        // demand the exact type.
        Assert.ThrowsAny<ArgumentException>(() => facade.Sdk.requestPermission(permissions, finish, cancel));

        Assert.Empty(facade.Bridge.Journal.Calls("requestPermission"));
        Assert.Equal(setsBeforeFailure, facade.Bridge.Journal.Calls("set", "java.lang.reflect.Array").Count);
        Assert.Same(finish, VeltoCallbackManager.finishRequestPermissionDelegate);
        Assert.Same(cancel, VeltoCallbackManager.cancelRequestPermissionDelegate);
        Assert.Equal(0, facade.Bridge.OpenHandleCount);
    }

    [Fact]
    public void Empty_permission_list_makes_an_empty_array_and_still_requests()
    {
        using var facade = new FacadeHost();
        facade.Bridge.Journal.Clear();

        facade.Sdk.requestPermission([], null, null);

        // The journal holds arguments as text, so the array length is compared with "0" and not
        // with a number.
        Assert.Equal(["com.mobile_sdk.core.PermissionPurposeBean", "0"], Assert.Single(facade.Bridge.Journal.Calls("newInstance")).ArgumentValues);
        Assert.Empty(facade.Bridge.Journal.Calls("set"));
        var request = Assert.Single(facade.Bridge.Journal.Calls("requestPermission"));
        Assert.Equal("com.mobile_sdk.core.PermissionPurposeBean[0]{}", request.ArgumentValues[0]);
        Assert.Equal(0, facade.Bridge.OpenHandleCount);
    }

    [Fact]
    public void Permission_array_holds_one_bean_per_entry_in_order()
    {
        using var facade = new FacadeHost();
        facade.Bridge.Journal.Clear();

        facade.Sdk.requestPermission(
            [new VeltoPermissionsInfo("相机", "android.permission.CAMERA"), new VeltoPermissionsInfo("定位", "android.permission.ACCESS_FINE_LOCATION")],
            null,
            null);

        var array = Assert.Single(facade.Bridge.Journal.Calls("requestPermission")).ArgumentValues[0];
        Assert.Equal(
            "com.mobile_sdk.core.PermissionPurposeBean[2]{PermissionPurposeBean(\"相机\", \"android.permission.CAMERA\"), "
            + "PermissionPurposeBean(\"定位\", \"android.permission.ACCESS_FINE_LOCATION\")}",
            array);
    }

    [Fact]
    public void Absent_texts_and_listeners_are_passed_on_unchecked()
    {
        using var facade = new FacadeHost();
        // A listener is set first, so the later null proves that the slot was overwritten and not
        // merely never filled.
        facade.Sdk.setRewardedVideoListener(new RecordingAdListener());
        facade.Bridge.Journal.Clear();

        facade.Sdk.setRewardedVideoListener(null);
        facade.Sdk.loginWithEmail(null, null, null, null, null);

        Assert.Null(VeltoCallbackManager.rewardedVideoListener);
        // Assert.Single over all entries also shows that clearing the listener caused no journaled
        // Java activity; the one entry belongs to loginWithEmail.
        Assert.Equal([null, null, null, null], Assert.Single(facade.Bridge.Journal.Entries).ArgumentValues);
    }
}
