/*
 * Carries each native call of the class through Invoke and converts C# data into what Java takes.
 * The Call methods name the Java class and method and may supply a function that builds the
 * arguments; Invoke runs it after opening the class and cleans up afterwards. Java objects that
 * serve as arguments belong to a JavaArguments instance, which releases them when the call is
 * over. Dictionaries go over either as a HashMap, through FillJavaMap, or as JSON text, through
 * WriteJsonValue.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using Bramble.Android;

namespace VeltoNS;

// The calling convention of every native call: open the class, build the arguments, call one static method,
// release what was made and the class handle on every path, then raise a failure or return the result.
public partial class VeltoAndroid
{
    private const string VeltoPlugin = "com.velto.VeltoBramblePlugin";
    private const string UICorePlugin = "com.ui.core.plugin.UICoreBramblePlugin";
    private const string RealNamePlugin = "com.sdk.plugin.RealNameBramblePlugin";
    private const string LoginPlugin = "com.sdk.engine.LoginBramblePlugin";
    private const string PermissionBeanClass = "com.mobile_sdk.core.PermissionPurposeBean";
    private const string ArrayClass = "java.lang.reflect.Array";
    private const string HashMapClass = "java.util.HashMap";
    private const string StringClass = "java.lang.String";
    private const string IntegerClass = "java.lang.Integer";
    /// <summary>
    /// JNI notation for a method that takes two Objects and returns an Object, which is the shape
    /// of put once generics are erased.
    /// </summary>
    private const string PutSignature = "(Ljava/lang/Object;Ljava/lang/Object;)Ljava/lang/Object;";

    /// <summary>
    /// The lambda returns true just to give Invoke a result type; the value is dropped.
    /// </summary>
    private static void Call(string className, string method) =>
        Invoke(className, null, (bridge, cls, args) =>
        {
            bridge.CallStatic(cls, method, args);
            return true;
        });

    private static void Call(string className, string method, Func<JavaArguments, JavaValue[]> build) =>
        Invoke(className, build, (bridge, cls, args) =>
        {
            bridge.CallStatic(cls, method, args);
            return true;
        });

    /// <summary>
    /// Leaving build out sends an empty argument array.
    /// </summary>
    private static bool CallBoolean(string className, string method, Func<JavaArguments, JavaValue[]>? build = null) =>
        Invoke(className, build, (bridge, cls, args) => bridge.CallStaticBoolean(cls, method, args));

    private static long CallLong(string className, string method) =>
        Invoke(className, null, (bridge, cls, args) => bridge.CallStaticLong(cls, method, args));

    private static string? CallString(string className, string method) =>
        Invoke(className, null, (bridge, cls, args) => bridge.CallStaticString(cls, method, args));

    /// <summary>
    /// T is the result type of the Java call. The result is taken before the cleanup runs, so it
    /// must not depend on the argument objects or the class handle.
    /// </summary>
    private static T Invoke<T>(
        string className,
        Func<JavaArguments, JavaValue[]>? build,
        Func<JavaBridge, JavaClassHandle, JavaValue[], T> call)
    {
        // Runs before the bridge is used, so that a receiver still waiting to be created exists
        // when Java begins to answer.
        CreatePendingReceiver();
        var bridge = JavaBridge.Current;
        // Stands before the try: if opening fails, there is no class handle to release.
        var cls = bridge.OpenClass(className);
        var made = new JavaArguments(bridge);
        try
        {
            // Runs inside the try, so a build function that fails halfway still has the objects it
            // registered released.
            var args = build is null ? [] : build(made);
            return call(bridge, cls, args);
        }
        finally
        {
            // The nested finally releases the class handle even when releasing an argument object
            // throws.
            try
            {
                made.ReleaseAll();
            }
            finally
            {
                bridge.ReleaseClass(cls);
            }
        }
    }

    private static JavaValue Text(string? value) => JavaValue.Of(value);

    /// <summary>Java objects made as arguments of one call; released after it.</summary>
    private sealed class JavaArguments(JavaBridge bridge)
    {
        private readonly List<JavaObjectHandle> _objects = [];

        public JavaBridge Bridge { get; } = bridge;

        /// <summary>
        /// Takes over ownership and returns the same handle, so a creation can be wrapped in this
        /// call.
        /// </summary>
        public JavaObjectHandle Keep(JavaObjectHandle obj)
        {
            _objects.Add(obj);
            return obj;
        }

        public JavaObjectHandle NewEmptyMap() => Keep(Bridge.NewObject(HashMapClass));

        public void ReleaseAll()
        {
            // Newest first; the bridge accepts any order, this mirrors how they were made.
            for (var i = _objects.Count - 1; i >= 0; i--)
            {
                Bridge.ReleaseObject(_objects[i]);
            }

            // Emptying the list keeps a second ReleaseAll from releasing the same handles again.
            _objects.Clear();
        }
    }

    // Text map builder: a java.util.HashMap of String to String, filled entry by entry in iteration order.
    private static JavaObjectHandle CreateJavaMapFromDictainary(JavaArguments made, Dictionary<string, string> parameters) =>
        FillJavaMap(made, parameters, key => made.Bridge.NewObject(StringClass, JavaValue.Of(key)));

    // Integer-key map builder: a java.util.HashMap of Integer to String.
    private static JavaObjectHandle CreateJavaMapFromDictainary2(JavaArguments made, Dictionary<int, string> parameters) =>
        FillJavaMap(made, parameters, key => made.Bridge.NewObject(IntegerClass, JavaValue.Of(key)));

    /// <summary>
    /// Shared by both map builders, which differ just in the Java class of the key. The map stays
    /// registered with made until the call is over, while each key and value handle is released
    /// within its own round. With 100 entries the loop therefore holds one key and one value at a
    /// time, not 200 handles.
    /// </summary>
    private static JavaObjectHandle FillJavaMap<TKey>(
        JavaArguments made,
        Dictionary<TKey, string> parameters,
        Func<TKey, JavaObjectHandle> newKey)
        where TKey : notnull
    {
        var bridge = made.Bridge;
        var map = made.NewEmptyMap();
        // Looked up once and reused for all entries.
        var put = bridge.GetMethodId(map, "put", PutSignature);
        // One array serves all rounds; both places are overwritten before each put.
        var pair = new JavaObjectHandle?[2];
        foreach (var (key, value) in parameters)
        {
            var keyObject = newKey(key);
            // Stays null if creating the value fails, which tells the finally block to release the
            // key alone.
            JavaObjectHandle? valueObject = null;
            try
            {
                valueObject = bridge.NewObject(StringClass, JavaValue.Of(value));
                pair[0] = keyObject;
                pair[1] = valueObject;
                // The previous value is ignored; keys are unique so there is none, but a handle would still need releasing.
                var previous = bridge.CallObjectMethod(map, put, pair);
                if (previous is not null)
                {
                    bridge.ReleaseObject(previous);
                }
            }
            finally
            {
                if (valueObject is not null)
                {
                    bridge.ReleaseObject(valueObject);
                }

                bridge.ReleaseObject(keyObject);
            }
        }

        return map;
    }

    // Compact JSON of a dictionary of any key and value kinds; the empty text when it has no entries.
    private static string serializeDictionaryToJsonString(IDictionary dict)
    {
        // Applies to the outermost dictionary alone: an empty one gives the empty text, but an
        // empty one nested under key a gives {"a":{}}.
        if (dict.Count == 0)
        {
            return string.Empty;
        }

        return CompactJsonText.Write(writer => WriteJsonValue(writer, dict));
    }

    // Absent or empty dictionaries both travel as the empty text.
    private static string JsonTextOf(IDictionary? dict) => dict is null ? string.Empty : serializeDictionaryToJsonString(dict);

    /// <summary>
    /// Writes one value and calls itself for the contents of dictionaries and lists. The order of
    /// the cases matters: strings and dictionaries are also enumerable, so they must be matched
    /// before IEnumerable or they would come out as arrays.
    /// </summary>
    private static void WriteJsonValue(Utf8JsonWriter writer, object? value)
    {
        switch (value)
        {
            case null:
                writer.WriteNullValue();
                break;
            case string s:
                writer.WriteStringValue(s);
                break;
            case char c:
                writer.WriteStringValue(c.ToString());
                break;
            case bool b:
                writer.WriteBooleanValue(b);
                break;
            // A boxed enumeration does not match the integer patterns below, so it needs its own
            // case to become a number.
            case Enum e:
                writer.WriteNumberValue(Convert.ToInt64(e, CultureInfo.InvariantCulture));
                break;
            case sbyte or byte or short or ushort or int or long:
                writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
            // Kept apart from the signed kinds because a ulong can exceed the range of long;
            // 18446744073709551615 is written in full this way.
            case uint or ulong:
                writer.WriteNumberValue(Convert.ToUInt64(value, CultureInfo.InvariantCulture));
                break;
            // Written as a float, so 0.1f stays 0.1; widened to double it would become
            // 0.10000000149011612. The writer throws on NaN and infinity, here and for double.
            case float f:
                writer.WriteNumberValue(f);
                break;
            case double d:
                writer.WriteNumberValue(d);
                break;
            case decimal m:
                writer.WriteNumberValue(m);
                break;
            case JsonElement element:
                element.WriteTo(writer);
                break;
            case IDictionary map:
                writer.WriteStartObject();
                foreach (DictionaryEntry entry in map)
                {
                    // JSON names are text, so the key 7 becomes "7"; the invariant culture keeps
                    // number keys the same on each device.
                    writer.WritePropertyName(Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? string.Empty);
                    WriteJsonValue(writer, entry.Value);
                }

                writer.WriteEndObject();
                break;
            case IEnumerable list:
                writer.WriteStartArray();
                foreach (var item in list)
                {
                    WriteJsonValue(writer, item);
                }

                writer.WriteEndArray();
                break;
            // The runtime type is passed on because the static type is object.
            default:
                // A record: its public fields as members, the same shape the records' JSON form has.
                JsonSerializer.Serialize(writer, value, value.GetType(), CompactJsonText.RecordOptions);
                break;
        }
    }
}
