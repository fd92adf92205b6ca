/*
 * Exercises Java objects held through handles: maps and typed arrays are built, instance methods
 * are called by id, and failures on the Java side are provoked. A test creates a Rig, makes
 * objects through its bridge, fetches a method id from an object and passes both to the call.
 * Results are read back from the handle's Object, the bridge's Journal or the emulator. Handles
 * stay counted until released, so the tests release what they opened and finish by asserting that
 * OpenHandleCount is zero.
 */
using Bramble.Android;

namespace GameShell.Android.Tests.Bridge;

public sealed class JavaObjectTests
{
    /// <summary>
    /// JNI descriptor of a method taking two Objects and returning an Object. Generics are erased
    /// in Java, so one descriptor serves string and integer keys alike.
    /// </summary>
    private const string PutSignature = "(Ljava/lang/Object;Ljava/lang/Object;)Ljava/lang/Object;";

    [Fact]
    public void A_hash_map_is_built_through_put_by_method_id_with_string_and_integer_keys()
    {
        using var rig = new Rig();
        var b = rig.Bridge;
        var map = b.NewObject(JavaClasses.HashMap);
        var put = b.GetMethodId(map, "put", PutSignature);
        var args = new JavaObjectHandle?[2];

        foreach (var (key, value) in new[] { (JavaValue.Of("k"), "v"), (JavaValue.Of(3), "name"), (JavaValue.Of("empty"), string.Empty) })
        {
            // The kind of the key picks the class to construct: 3 has kind Int and becomes an
            // Integer object, while "k" becomes a String object.
            var k = key.Kind == JavaKind.Int ? b.NewObject(JavaClasses.Integer, key) : b.NewObject(JavaClasses.String, key);
            var v = b.NewObject(JavaClasses.String, JavaValue.Of(value));
            args[0] = k;
            args[1] = v;
            // put hands back the value it replaced; these keys are all new, so the result is null
            // and leaves no further handle to release.
            Assert.Null(b.CallObjectMethod(map, put, args));
            // The handles can go right after the put, because the map keeps its entries without
            // them, as the assertions after the loop show.
            b.ReleaseObject(v);
            b.ReleaseObject(k);
        }

        var entries = map.Object.Entries;
        // The entries are expected in insertion order, which a real HashMap does not promise.
        Assert.Equal(["k", 3, "empty"], entries.Select(e => e.Key!.Value));
        Assert.Equal([JavaClasses.String, JavaClasses.Integer, JavaClasses.String], entries.Select(e => e.Key!.ClassName));
        Assert.Equal(["v", "name", string.Empty], entries.Select(e => e.Value!.Value));
        Assert.Equal("{\"k\"=\"v\", 3=\"name\", \"empty\"=\"\"}", map.Object.Describe());

        // A repeated key replaces the value and returns the old one as a new handle.
        var again = b.NewObject(JavaClasses.String, JavaValue.Of("k"));
        var newer = b.NewObject(JavaClasses.String, JavaValue.Of("w"));
        var old = b.CallObjectMethod(map, put, [again, newer]);
        Assert.Equal("v", old!.Object.Value);
        Assert.Equal(3, map.Object.Entries.Count);
        // The old value came back as a handle of its own, so it has to be released along with the
        // three made by NewObject, or the count would end at 1.
        foreach (var h in new[] { old, newer, again, map })
        {
            b.ReleaseObject(h);
        }

        Assert.Equal(0, b.OpenHandleCount);
        // The first pass in order: constructors of the map, the key and the value, then put.
        // Looking up the method id between the first two leaves no entry.
        Assert.Equal(["<init>", "<init>", "<init>", "put"], b.Journal.Entries.Take(4).Select(e => e.Method));
        Assert.Equal(JournalCallKind.Instance, b.Journal.Calls("put")[0].CallKind);
    }

    [Fact]
    public void Method_ids_are_matched_by_name_and_exact_signature()
    {
        using var rig = new Rig();
        var map = rig.Bridge.NewObject(JavaClasses.HashMap);

        // Strings would be assignable to Object, but the lookup compares descriptors as text would
        // be compared, so this one finds nothing.
        var ex = Assert.Throws<JavaException>(() => rig.Bridge.GetMethodId(map, "put", "(Ljava/lang/String;Ljava/lang/String;)Ljava/lang/String;"));
        var put = rig.Bridge.GetMethodId(map, "put", PutSignature);
        // The id stands for two parameters, so a single argument is refused, null or not.
        var wrongCount = Assert.Throws<JavaException>(() => rig.Bridge.CallObjectMethod(map, put, [null]));

        Assert.Equal((JavaClasses.HashMap, "put"), (ex.ClassName, ex.MethodName));
        Assert.Equal("put", wrongCount.MethodName);
        rig.Bridge.ReleaseObject(map);
        Assert.Equal(0, rig.Bridge.OpenHandleCount);
    }

    [Fact]
    public void A_typed_array_is_built_with_newInstance_and_set()
    {
        using var rig = new Rig();
        var b = rig.Bridge;
        var array = b.OpenClass(JavaClasses.Array);
        var bean = b.OpenClass(JavaClasses.PermissionPurposeBean);

        // The element class travels as an argument through ClassObject, followed by the length;
        // the result is an object handle that has to be released.
        var arr = b.CallStaticObject(array, "newInstance", JavaValue.ClassObject(bean), JavaValue.Of(2))!;
        for (var i = 0; i < 2; i++)
        {
            var element = b.NewObject(JavaClasses.PermissionPurposeBean, JavaValue.Of("title" + i), JavaValue.Of("perm" + i));
            b.CallStatic(array, "set", JavaValue.Of(arr), JavaValue.Of(i), JavaValue.Of(element));
            // The array holds on to its element after this release, since the fields are still
            // readable below.
            b.ReleaseObject(element);
        }

        Assert.Equal(JavaClasses.PermissionPurposeBean + "[]", arr.ClassName);
        Assert.Equal([["title0", "perm0"], ["title1", "perm1"]], arr.Object.Elements!.Select(e => e!.Fields.Cast<string>().ToArray()));

        // Out of range and an element of the wrong class are Java-side throws.
        var text = b.NewObject(JavaClasses.String, JavaValue.Of("x"));
        // With length 2 the valid indices are 0 and 1, so 2 is the first one past the end. The
        // cast selects the handle overload of Of for a null.
        Assert.Equal("java.lang.ArrayIndexOutOfBoundsException", Assert.Throws<JavaException>(() => b.CallStatic(array, "set", JavaValue.Of(arr), JavaValue.Of(2), JavaValue.Of((JavaObjectHandle?)null))).JavaExceptionClass);
        Assert.Equal("java.lang.IllegalArgumentException", Assert.Throws<JavaException>(() => b.CallStatic(array, "set", JavaValue.Of(arr), JavaValue.Of(0), JavaValue.Of(text))).JavaExceptionClass);

        // The array goes to the SDK as its only argument; an empty one is fine too.
        var empty = b.CallStaticObject(array, "newInstance", JavaValue.ClassObject(bean), JavaValue.Of(0))!;
        rig.Sdk("requestPermission", JavaValue.Of(arr));
        rig.Sdk("requestPermission", JavaValue.Of(empty));
        // Joins the kinds of the first newInstance (class, length) with those of the first set
        // (array, index, element). Take(1) keeps later calls out of the list.
        Assert.Equal(
            ["Class", "Int", "Object", "Int", "Object"],
            b.Journal.Calls("newInstance").Take(1).Concat(b.Journal.Calls("set").Take(1)).SelectMany(e => e.ArgumentKinds).Select(k => k.ToString()));

        foreach (var h in new[] { text, empty, arr })
        {
            b.ReleaseObject(h);
        }

        b.ReleaseClass(bean);
        b.ReleaseClass(array);
        Assert.Equal(0, b.OpenHandleCount);
    }

    [Fact]
    public void Gallery_library_and_market_sdk_take_their_instance_calls()
    {
        using var rig = new Rig();
        var b = rig.Bridge;

        var gallery = b.NewObject(JavaClasses.SaveImageActivity);
        // The descriptor ends in V, for void, which is why the call goes through CallVoidMethod.
        b.CallVoidMethod(gallery, b.GetMethodId(gallery, "scanFile", "(Ljava/lang/String;Ljava/lang/String;)V"), JavaValue.Of("/storage/emulated/0/DCIM/shots/1.png"), JavaValue.Of("saved"));
        b.ReleaseObject(gallery);

        var marketClass = b.OpenClass(JavaClasses.MarketSdk);
        var market = b.CallStaticObject(marketClass, "getInstance")!;
        // Eight parameters: three Strings, an int (I), two Strings, a boolean (Z) and an int. The
        // arguments must follow that order and count, so the later call with one argument throws.
        var purchase = b.GetMethodId(market, "onPurchase", "(Ljava/lang/String;Ljava/lang/String;Ljava/lang/String;ILjava/lang/String;Ljava/lang/String;ZI)V");
        b.CallVoidMethod(market, purchase, JavaValue.Of("gift"), JavaValue.Of("flower"), JavaValue.Of("008"), JavaValue.Of(1), JavaValue.Of("wechat"), JavaValue.Of("¥"), JavaValue.Of(true), JavaValue.Of(1));
        Assert.Throws<JavaException>(() => b.CallVoidMethod(market, purchase, JavaValue.Of("gift")));
        b.CallVoidMethod(market, b.GetMethodId(market, "onLogin", "(Ljava/lang/String;Z)V"), JavaValue.Of("wechat"), JavaValue.Of(true));
        b.ReleaseObject(market);
        b.ReleaseClass(marketClass);

        Assert.Equal([("/storage/emulated/0/DCIM/shots/1.png", "saved")], rig.Emulator.GalleryFiles.Select(f => (f.Path, f.Hint)));
        var onPurchase = b.Journal.Calls("onPurchase")[0];
        Assert.Equal(JournalCallKind.Instance, onPurchase.CallKind);
        // The journal gives argument values as text: the int 1 reads "1" and the boolean reads
        // "true".
        Assert.Equal(["gift", "flower", "008", "1", "wechat", "¥", "true", "1"], onPurchase.ArgumentValues);
        Assert.Equal(0, b.OpenHandleCount);
    }

    [Fact]
    public void A_put_or_constructor_that_throws_on_the_java_side_leaves_the_map_unchanged()
    {
        using var rig = new Rig();
        var b = rig.Bridge;
        var map = b.NewObject(JavaClasses.HashMap);
        var put = b.GetMethodId(map, "put", PutSignature);
        var key = b.NewObject(JavaClasses.String, JavaValue.Of("k"));
        // Both overrides come after the map, the id and the key are ready, so they affect the two
        // calls under test and not the setup.
        b.OverrideThrow(JavaClasses.HashMap, "put", "java.lang.OutOfMemoryError");
        b.OverrideThrow(JavaClasses.Integer, "<init>");

        var putFailure = Assert.Throws<JavaException>(() => b.CallObjectMethod(map, put, [key, key]));
        var ctorFailure = Assert.Throws<JavaException>(() => b.NewObject(JavaClasses.Integer, JavaValue.Of(1)));

        Assert.Equal(("java.lang.OutOfMemoryError", "put"), (putFailure.JavaExceptionClass, putFailure.MethodName));
        Assert.Equal("<init>", ctorFailure.MethodName);
        Assert.Empty(map.Object.Entries);
        // The two open handles are the map and the key; neither failed call added one.
        Assert.Equal(2, b.OpenHandleCount);
        b.ReleaseObject(key);
        b.ReleaseObject(map);
        Assert.Equal(0, b.OpenHandleCount);
    }
}
