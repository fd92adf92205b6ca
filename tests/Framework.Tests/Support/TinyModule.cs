/*
 * Emits the IL by hand and returns the saved bytes, so tests can load them as a module and
 * recognise a build by the text its method returns.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace GameShell.Framework.Tests.Support;

/// <summary>Builds a real .NET assembly in memory: one public class with a static method returning a text.</summary>
internal static class TinyModule
{
    public static byte[] Build(string assemblyName, string typeName = "Game.Greeter", string methodName = "Hello", string returns = "hi")
    {
        var builder = new PersistedAssemblyBuilder(new AssemblyName(assemblyName), typeof(object).Assembly);
        var module = builder.DefineDynamicModule(assemblyName);
        // Abstract and sealed together are how a static class is expressed in metadata.
        var type = module.DefineType(typeName, TypeAttributes.Public | TypeAttributes.Class | TypeAttributes.Sealed | TypeAttributes.Abstract);
        var method = type.DefineMethod(methodName, MethodAttributes.Public | MethodAttributes.Static, typeof(string), Type.EmptyTypes);
        var il = method.GetILGenerator();
        il.Emit(OpCodes.Ldstr, returns);
        il.Emit(OpCodes.Ret);
        // The type has to be completed before the assembly is saved.
        type.CreateType();
        using var stream = new MemoryStream();
        builder.Save(stream);
        return stream.ToArray();
    }
}
