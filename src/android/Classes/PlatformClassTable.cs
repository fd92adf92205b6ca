using static Bramble.Android.JavaTable;

namespace Bramble.Android;

/// <summary>java.lang.Object, String, Integer, Class, java.util.Map, HashMap and java.lang.reflect.Array.</summary>
internal static class PlatformClassTable
{
    public static void Register(JavaClassRegistry registry, JavaBridge bridge)
    {
        registry.Define(JavaClasses.Object);
        registry.Define(JavaClasses.Class);
        registry.Define(JavaClasses.Map);

        registry.Define(JavaClasses.String, "java.lang.CharSequence")
            .Constructor([S], c => bridge.MakeString(c.NotNull(c.String(0), "the original string")));

        registry.Define(JavaClasses.Integer, "java.lang.Number")
            .Constructor([I], c => bridge.MakeInteger(c.Int(0)))
            .ObjectMethod("valueOf", [I], c => bridge.MakeInteger(c.Int(0)));

        registry.Define(JavaClasses.HashMap, JavaClasses.Map)
            .Constructor([], _ => bridge.MakeObject(JavaClasses.HashMap))
            .Method("put", "(Ljava/lang/Object;Ljava/lang/Object;)Ljava/lang/Object;", c => c.Target!.Put(c.Object(0), c.Object(1)))
            .Method("get", "(Ljava/lang/Object;)Ljava/lang/Object;", c => c.Target!.Get(c.Object(0)));

        registry.Define(JavaClasses.Array)
            .ObjectMethod("newInstance", [Cls, I], c =>
            {
                var length = c.Int(1);
                if (length < 0)
                {
                    throw c.Throw("java.lang.NegativeArraySizeException", length.ToString(System.Globalization.CultureInfo.InvariantCulture));
                }

                return bridge.MakeArray(c.Args[0].ClassValue.ClassName, length);
            })
            .VoidMethod("set", [Any, I, Any], c =>
            {
                var array = c.NotNull(c.Object(0), "the array");
                var elements = array.ArrayElements ?? throw c.Throw("java.lang.IllegalArgumentException", "Argument is not an array");
                var index = c.Int(1);
                if (index < 0 || index >= elements.Length)
                {
                    throw c.Throw("java.lang.ArrayIndexOutOfBoundsException", "Index " + index + " out of bounds for length " + elements.Length);
                }

                var value = c.Object(2);
                if (value is not null && !bridge.IsAssignable(value.ClassName, array.ComponentClass!))
                {
                    throw c.Throw("java.lang.IllegalArgumentException", "array element type mismatch: " + value.ClassName + " into " + array.ClassName);
                }

                elements[index] = value;
            })
            .ObjectMethod("get", [Any, I], c =>
            {
                var array = c.NotNull(c.Object(0), "the array");
                var elements = array.ArrayElements ?? throw c.Throw("java.lang.IllegalArgumentException", "Argument is not an array");
                var index = c.Int(1);
                return index >= 0 && index < elements.Length
                    ? elements[index]
                    : throw c.Throw("java.lang.ArrayIndexOutOfBoundsException", "Index " + index + " out of bounds for length " + elements.Length);
            });
    }
}
