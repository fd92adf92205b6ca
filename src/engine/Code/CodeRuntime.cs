using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.InteropServices;
using System.Runtime.Loader;

namespace Bramble.Code;

/// <summary>
/// Loads downloaded code modules (.NET assemblies) from bytes into the running app, and takes metadata modules
/// that supplement the app's compiled code. Main thread.
/// </summary>
/// <remarks>
/// Each load gets its own load context, so a patched module of the same name can be loaded in the same run;
/// a module's references resolve to the modules this runtime loaded before (latest first), then to the app's own
/// assemblies. On .NET's JIT every generic instantiation can be compiled at run time, so a metadata supplement
/// checks and records the module rather than patching anything.
/// </remarks>
public sealed class CodeRuntime
{
    // The first header read of a process loads and prepares the metadata reader's code (about 10 ms); done once on
    // a worker when an engine starts, so the frame that loads the modules does not pay it.
    private static readonly Lazy<Task> ReaderWarmUp = new(() => Task.Run(() =>
    {
        var own = typeof(CodeRuntime).Assembly.Location;
        if (own.Length > 0 && File.Exists(own))
        {
            _ = Inspect(File.ReadAllBytes(own));
        }
    }));

    private readonly List<Assembly> _modules = [];
    private readonly Dictionary<string, Guid> _supplements = new(StringComparer.OrdinalIgnoreCase);

    internal CodeRuntime()
    {
    }

    /// <summary>Prepares the module header reader on a worker, once per process; any thread, returns at once.</summary>
    internal static void WarmUp() => _ = ReaderWarmUp.Value;

    /// <summary>The modules loaded so far, in load order.</summary>
    public IReadOnlyList<Assembly> Modules => _modules;

    /// <summary>Names of the metadata modules supplemented so far.</summary>
    public IReadOnlyCollection<string> SupplementedNames => _supplements.Keys;

    /// <summary>Loads a code module from its bytes.</summary>
    /// <param name="bytes">The module file's content.</param>
    /// <param name="name">What to call it in errors (the file name); defaults to the assembly name.</param>
    /// <returns>The loaded assembly; the same bytes loaded again give the assembly loaded first.</returns>
    /// <exception cref="CodeModuleException">The bytes are not a loadable .NET assembly.</exception>
    public Assembly LoadModule(byte[] bytes, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var (identity, mvid, error) = Inspect(bytes);
        var label = name ?? identity ?? "module";
        if (error is not null)
        {
            throw new CodeModuleException("'" + label + "' cannot be loaded: " + error + ".");
        }

        var same = _modules.LastOrDefault(m => m.ManifestModule.ModuleVersionId == mvid);
        if (same is not null)
        {
            return same;
        }

        try
        {
            var context = new ModuleLoadContext(this, identity!);
            using var stream = new MemoryStream(bytes, writable: false);
            var assembly = context.LoadFromStream(stream);
            _modules.Add(assembly);
            return assembly;
        }
        catch (Exception ex) when (ex is BadImageFormatException or FileLoadException or IOException)
        {
            throw new CodeModuleException("'" + label + "' cannot be loaded: " + ex.Message, ex);
        }
    }

    /// <summary>Takes a metadata module (for example the core class library the downloaded code was built against).</summary>
    /// <param name="bytes">The module file's content.</param>
    /// <param name="mode">How closely it must match the app's own build.</param>
    /// <returns>What happened; never throws for bad bytes.</returns>
    public MetadataSupplementResult SupplementMetadata(byte[] bytes, MetadataMode mode = MetadataMode.Superset)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var (identity, mvid, error) = Inspect(bytes);
        if (error is not null)
        {
            return identity is null && error.Contains("manifest", StringComparison.Ordinal) ? MetadataSupplementResult.NotAssembly : MetadataSupplementResult.InvalidImage;
        }

        if (_supplements.ContainsKey(identity!))
        {
            return MetadataSupplementResult.AlreadyLoaded;
        }

        if (mode == MetadataMode.Exact)
        {
            var own = AppDomain.CurrentDomain.GetAssemblies().FirstOrDefault(a => string.Equals(a.GetName().Name, identity, StringComparison.OrdinalIgnoreCase));
            if (own is not null && own.ManifestModule.ModuleVersionId != mvid)
            {
                return MetadataSupplementResult.VersionMismatch;
            }
        }

        _supplements[identity!] = mvid;
        return MetadataSupplementResult.Ok;
    }

    internal Assembly? FindModule(AssemblyName name) =>
        _modules.LastOrDefault(m => string.Equals(m.GetName().Name, name.Name, StringComparison.OrdinalIgnoreCase));

    // Reads the image's headers without loading it: the assembly name and build id, or why it is not an assembly.
    private static (string? Identity, Guid Mvid, string? Error) Inspect(byte[] bytes)
    {
        if (bytes.Length == 0)
        {
            return (null, Guid.Empty, "the file is empty");
        }

        try
        {
            // Over the array itself: a stream would be copied block by block, megabytes for a core library.
            using var pe = new PEReader(ImmutableCollectionsMarshal.AsImmutableArray(bytes));
            if (!pe.HasMetadata)
            {
                return (null, Guid.Empty, "it is not a .NET assembly (no .NET metadata)");
            }

            var reader = pe.GetMetadataReader();
            var mvid = reader.GetGuid(reader.GetModuleDefinition().Mvid);
            if (!reader.IsAssembly)
            {
                return (null, mvid, "it is a .NET module without an assembly manifest");
            }

            return (reader.GetString(reader.GetAssemblyDefinition().Name), mvid, null);
        }
        catch (Exception ex) when (ex is BadImageFormatException or InvalidOperationException)
        {
            return (null, Guid.Empty, "it is not a .NET assembly (" + ex.Message + ")");
        }
    }

    private sealed class ModuleLoadContext(CodeRuntime runtime, string name) : AssemblyLoadContext("module " + name, isCollectible: false)
    {
        protected override Assembly? Load(AssemblyName assemblyName) => runtime.FindModule(assemblyName);
    }
}
