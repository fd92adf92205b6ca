/*
 * Turns C# source text into the bytes of a library, entirely in memory, so that tests can load
 * modules without files on disk. References come from the running process, the engine assembly and
 * the bytes of previously compiled modules, so a module must be compiled before those that depend
 * on it.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace GameShell.Engine.Tests.Code;

/// <summary>Compiles C# source into a module's bytes, referencing the running app's assemblies.</summary>
internal static class ModuleCompiler
{
    public static byte[] Compile(string assemblyName, string source, params byte[][] moduleReferences)
    {
        // The runtime keeps this list as one string of file paths joined by the platform's path
        // separator.
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!)
            .Split(Path.PathSeparator)
            .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p))
            .Append(MetadataReference.CreateFromFile(typeof(Bramble.Engine).Assembly.Location))
            .Concat(moduleReferences.Select(b => MetadataReference.CreateFromImage(b)));
        var compilation = CSharpCompilation.Create(
            assemblyName,
            [CSharpSyntaxTree.ParseText(source)],
            references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        using var output = new MemoryStream();
        var result = compilation.Emit(output);
        // Emit reports compile errors in its result instead of throwing, so without this check a
        // broken source would surface later as a puzzling load failure.
        if (!result.Success)
        {
            throw new InvalidOperationException("test module does not compile:\n" + string.Join("\n", result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));
        }

        return output.ToArray();
    }
}
