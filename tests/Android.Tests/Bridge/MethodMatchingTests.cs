/*
 * Checks how a call finds its Java method: by class, name, number and kinds of arguments, and the
 * result kind that the call form asks for. Calls go through an opened class handle or the Rig's
 * Sdk helpers, and the journal and emulator show what arrived. A failed match or a throw on the
 * Java side surfaces as a JavaException carrying the Java exception class, the class name and the
 * method name. Failed calls do not close handles, so the tests still release theirs and end with a
 * count of zero.
 */
using Bramble.Android;

namespace GameShell.Android.Tests.Bridge;

public sealed class MethodMatchingTests
{
    /// <summary>
    /// Method names paired with arguments that must not match. Numbers are not widened as Java
    /// source would allow: Of(3) is an int and does not fill a long, just as Of(1L) does not fill
    /// an int.
    /// </summary>
    public static TheoryData<string, JavaValue[]> WrongCallsOfDeclaredMethods => new()
    {
        // saveCloudFile(String, long, String): an int where the long is declared.
        { "saveCloudFile", [JavaValue.Of("u"), JavaValue.Of(3), JavaValue.Of("d")] },

        // fetchRanking(String, int, int): a long where an int is declared.
        { "fetchRanking", [JavaValue.Of("u"), JavaValue.Of(1L), JavaValue.Of(10)] },

        // showNativeAdFixed(String, int, float): the float left out.
        { "showNativeAdFixed", [JavaValue.Of("e"), JavaValue.Of(0)] },

        // loginWithMobile(String, String, String, boolean): the boolean passed as a String.
        { "loginWithMobile", [JavaValue.Of("p"), JavaValue.Of("c"), JavaValue.Of((string?)null), JavaValue.Of("true")] },

        // init(String): called with no arguments instead of one null.
        { "init", [] },

        // logPlayerInfo has five and six parameters, not four.
        { "logPlayerInfo", [JavaValue.Of("n"), JavaValue.Of("i"), JavaValue.Of(1), JavaValue.Of("s")] },

        // realNameStart lives on the real-name class, not the main one.
        { "realNameStart", [JavaValue.Of(true)] },
    };

    [Theory]
    [MemberData(nameof(WrongCallsOfDeclaredMethods))]
    public void A_wrong_kind_or_count_is_a_missing_method_naming_class_and_method(string method, JavaValue[] args)
    {
        using var rig = new Rig();
        // All rows are called on this one class, which is what makes the realNameStart row fail
        // although its argument is fine.
        var cls = rig.Bridge.OpenClass(JavaClasses.VeltoPlugin);

        var ex = Assert.Throws<JavaException>(() => rig.Bridge.CallStatic(cls, method, args));

        // A known name with the wrong arguments gives the same error class as a name the class
        // lacks.
        Assert.Equal("java.lang.NoSuchMethodError", ex.JavaExceptionClass);
        Assert.Equal(JavaClasses.VeltoPlugin, ex.ClassName);
        Assert.Equal(method, ex.MethodName);
        Assert.Contains(method, ex.Message, StringComparison.Ordinal);
        Assert.Contains(JavaClasses.VeltoPlugin, ex.Message, StringComparison.Ordinal);
        rig.Bridge.ReleaseClass(cls);
        Assert.Equal(0, rig.Bridge.OpenHandleCount);
    }

    [Fact]
    public void The_result_kind_of_the_call_form_is_part_of_the_match()
    {
        using var rig = new Rig();
        var cls = rig.Bridge.OpenClass(JavaClasses.VeltoPlugin);

        // getTotalOnlineTime returns long; asking for a String, or getPuid for a long, finds nothing.
        Assert.Throws<JavaException>(() => rig.Bridge.CallStaticString(cls, "getTotalOnlineTime"));
        Assert.Throws<JavaException>(() => rig.Bridge.CallStaticLong(cls, "getPuid"));
        // Plain CallStatic is the form for void methods, so a method with a result is not found
        // through it, even by a caller that would ignore the result.
        Assert.Throws<JavaException>(() => rig.Bridge.CallStatic(cls, "hasRewardedVideo", JavaValue.Of("e")));

        // The same two names succeed with the fitting form, so the throws above came from the
        // result kind and not from the names.
        Assert.Equal(0L, rig.Bridge.CallStaticLong(cls, "getTotalOnlineTime"));
        Assert.Equal("100000001", rig.Bridge.CallStaticString(cls, "getPuid"));
        rig.Bridge.ReleaseClass(cls);
        Assert.Equal(0, rig.Bridge.OpenHandleCount);
    }

    [Fact]
    public void A_null_string_fills_its_place()
    {
        using var rig = new Rig();

        // The cast picks the string overload of Of, so the value keeps the kind String while
        // holding null and can still match a String parameter.
        rig.Sdk("init", JavaValue.Of((string?)null));
        rig.Sdk("loginWithEmail", JavaValue.Of("a@b.c"), JavaValue.Of("pw"), JavaValue.Of("123"), JavaValue.Of((string?)null));
        rig.Sdk("startPayment", JavaValue.Of("coin_pack_small"), JavaValue.Of((string?)null), JavaValue.Of((string?)null), JavaValue.Of((string?)null), JavaValue.Of((string?)null), JavaValue.Of((string?)null));

        var calls = rig.Bridge.Journal.Entries;
        Assert.Equal([null], calls[0].ArgumentValues);
        Assert.Equal([JavaKind.String], calls[0].ArgumentKinds);
        Assert.Equal(["a@b.c", "pw", "123", null], calls[1].ArgumentValues);
        // The product name and five nulls make six arguments: nulls are counted, not trimmed.
        Assert.Equal(6, calls[2].Arguments.Count);
        // A null Error marks a call that found its method and did not throw.
        Assert.All(calls, c => Assert.Null(c.Error));
        Assert.Null(rig.Emulator.ContentVersion);
        Assert.Equal(0, rig.Bridge.OpenHandleCount);
    }

    [Fact]
    public void Overloads_are_told_apart_by_their_number_of_arguments()
    {
        using var rig = new Rig();
        var map = rig.Bridge.NewObject(JavaClasses.HashMap);
        var five = new[] { JavaValue.Of("n"), JavaValue.Of("id"), JavaValue.Of(7), JavaValue.Of("s"), JavaValue.Of("sid") };

        rig.Sdk("logPlayerInfo", five);
        // The spread copies the five shared values and adds the map as sixth, so the two calls
        // differ in just that place.
        rig.Sdk("logPlayerInfo", [.. five, JavaValue.Of(map)]);
        Assert.True(rig.SdkBool("openRating"));
        Assert.True(rig.SdkBool("openRating", JavaValue.Of("GOOGLEPLAY")));

        var logged = rig.Bridge.Journal.Calls("logPlayerInfo");
        Assert.Equal([5, 6], logged.Select(e => e.Arguments.Count));
        Assert.Equal(JavaKind.Object, logged[1].ArgumentKinds[5]);
        Assert.Equal(JavaClasses.HashMap, logged[1].Arguments[5].ClassName);
        Assert.Equal([0, 1], rig.Bridge.Journal.Calls("openRating").Select(e => e.Arguments.Count));

        // The sixth place wants a map: another object there is a missing method.
        var text = rig.Bridge.NewObject(JavaClasses.String, JavaValue.Of("not a map"));
        // Count and kind are both right here, six arguments with an Object last; the class of that
        // object is what rules the call out.
        Assert.Throws<JavaException>(() => rig.Sdk("logPlayerInfo", [.. five, JavaValue.Of(text)]));

        rig.Bridge.ReleaseObject(text);
        rig.Bridge.ReleaseObject(map);
        Assert.Equal(0, rig.Bridge.OpenHandleCount);
    }

    [Fact]
    public void A_missing_class_names_the_class()
    {
        using var rig = new Rig();

        var ex = Assert.Throws<JavaException>(() => rig.Bridge.OpenClass("com.velto.NoSuchPlugin"));
        // A constructor counts as the method "<init>", so this failure carries a method name along
        // with the class. No handle was opened by either call, so there is nothing to release.
        var ctor = Assert.Throws<JavaException>(() => rig.Bridge.NewObject("com.velto.NoSuchBean"));

        Assert.Equal("java.lang.ClassNotFoundException", ex.JavaExceptionClass);
        Assert.Equal("com.velto.NoSuchPlugin", ex.ClassName);
        Assert.Contains("com.velto.NoSuchPlugin", ex.Message, StringComparison.Ordinal);
        Assert.Equal("com.velto.NoSuchBean", ctor.ClassName);
        Assert.Equal("<init>", ctor.MethodName);
        Assert.Equal(0, rig.Bridge.OpenHandleCount);
    }

    [Fact]
    public void A_missing_method_names_class_and_method_and_lists_the_declared_forms()
    {
        using var rig = new Rig();
        var cls = rig.Bridge.OpenClass(JavaClasses.UiCorePlugin);

        // Two different misses: this name does not exist on the class, while showArchive exists
        // but takes a String instead of an int. The first message says so, the second shows the
        // declared form.
        var unknown = Assert.Throws<JavaException>(() => rig.Bridge.CallStatic(cls, "showRewardVideoAd", JavaValue.Of("e")));
        var wrong = Assert.Throws<JavaException>(() => rig.Bridge.CallStatic(cls, "showArchive", JavaValue.Of(1)));

        Assert.Equal((JavaClasses.UiCorePlugin, "showRewardVideoAd"), (unknown.ClassName, unknown.MethodName));
        Assert.Contains("no static method of that name", unknown.Message, StringComparison.Ordinal);
        Assert.Contains("void showArchive(String)", wrong.Message, StringComparison.Ordinal);
        rig.Bridge.ReleaseClass(cls);
        Assert.Equal(0, rig.Bridge.OpenHandleCount);
    }

    [Fact]
    public void A_java_side_throw_surfaces_as_the_bridge_exception()
    {
        using var rig = new Rig();
        // The override replaces the method's normal answer with a throw until it is removed
        // further down, where the same call returns 0 again.
        rig.Bridge.OverrideThrow(JavaClasses.VeltoPlugin, "getTotalOnlineTime", "java.lang.IllegalStateException", "not ready");
        var cls = rig.Bridge.OpenClass(JavaClasses.VeltoPlugin);

        var thrown = Assert.Throws<JavaException>(() => rig.Bridge.CallStaticLong(cls, "getTotalOnlineTime"));
        // No override is needed here: constructing a String from a null String throws in Java
        // itself.
        var npe = Assert.Throws<JavaException>(() => rig.Bridge.NewObject(JavaClasses.String, JavaValue.Of((string?)null)));

        Assert.Equal(("java.lang.IllegalStateException", JavaClasses.VeltoPlugin, "getTotalOnlineTime"), (thrown.JavaExceptionClass, thrown.ClassName, thrown.MethodName));
        Assert.Equal("java.lang.NullPointerException", npe.JavaExceptionClass);
        // A call that throws is journaled too, with the message in Error. Single holds because the
        // repeat call has not been made yet.
        Assert.Contains("not ready", rig.Bridge.Journal.Calls("getTotalOnlineTime").Single().Error, StringComparison.Ordinal);
        rig.Bridge.RemoveOverride(JavaClasses.VeltoPlugin, "getTotalOnlineTime");
        Assert.Equal(0L, rig.Bridge.CallStaticLong(cls, "getTotalOnlineTime"));
        rig.Bridge.ReleaseClass(cls);
        Assert.Equal(0, rig.Bridge.OpenHandleCount);
    }

    [Fact]
    public void Released_handles_cannot_be_used_or_released_again()
    {
        using var rig = new Rig();
        var cls = rig.Bridge.OpenClass(JavaClasses.VeltoPlugin);
        var map = rig.Bridge.NewObject(JavaClasses.HashMap);
        // Class and object handles share one count.
        Assert.Equal(2, rig.Bridge.OpenHandleCount);
        rig.Bridge.ReleaseClass(cls);
        rig.Bridge.ReleaseObject(map);

        // Using a released handle gives a JavaException, while releasing it a second time gives an
        // InvalidOperationException.
        Assert.Throws<JavaException>(() => rig.Bridge.CallStaticString(cls, "getPuid"));
        Assert.Throws<InvalidOperationException>(() => rig.Bridge.ReleaseClass(cls));
        Assert.Throws<InvalidOperationException>(() => rig.Bridge.ReleaseObject(map));
        // Opening the class again yields a usable handle, so in the next call the released map is
        // the one stale part.
        var other = rig.Bridge.OpenClass(JavaClasses.VeltoPlugin);
        Assert.Throws<JavaException>(() => rig.Bridge.CallStatic(other, "bindAccounts", JavaValue.Of(map)));
        rig.Bridge.ReleaseClass(other);
        Assert.Equal(0, rig.Bridge.OpenHandleCount);
    }
}
