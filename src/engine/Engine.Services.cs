using System.Reflection;
using System.Runtime.Loader;
using Bramble.Net;
using Bramble.Scenes;

namespace Bramble;

// The platform services every engine carries: web transfers, paths, preferences, device facts, texts, code.
public sealed partial class Engine
{
    private WebTransport? _web;

    /// <summary>The shared HTTP client and the transfers running on it (created on first use).</summary>
    public WebTransport Web
    {
        get
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _web ??= new WebTransport();
        }
    }

    /// <summary>
    /// Pictures by name (PNG bytes) that <see cref="Ui.UiImage.Picture"/> names refer to: content bundles add
    /// theirs when a template is instantiated; the app adds packaged ones. Main thread.
    /// </summary>
    public IDictionary<string, byte[]> Pictures { get; } = new Dictionary<string, byte[]>(StringComparer.Ordinal);

    /// <summary>
    /// Finds a concrete component type by full name ("Namespace.Type", optionally ", AssemblyName") across every
    /// loaded assembly, those loaded from bytes included; the most recently loaded assembly wins a tie.
    /// </summary>
    /// <param name="typeName">The name as content writes it.</param>
    /// <param name="why">Why nothing was found.</param>
    public Type? FindComponentType(string typeName, out string why)
    {
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        var comma = typeName.IndexOf(',', StringComparison.Ordinal);
        var name = (comma < 0 ? typeName : typeName[..comma]).Trim();
        var assemblyName = comma < 0 ? null : typeName[(comma + 1)..].Trim();
        Type? found = null;
        foreach (var assembly in CandidateAssemblies())
        {
            if (assemblyName is not null && !string.Equals(assembly.GetName().Name, assemblyName, StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }

            var type = assembly.GetType(name, throwOnError: false);
            if (type is not null)
            {
                found = type;
            }
        }

        if (found is null)
        {
            why = "cannot be found in any loaded assembly";
            return null;
        }

        if (!typeof(Component).IsAssignableFrom(found) || found.IsAbstract || found.GetConstructor(Type.EmptyTypes) is null)
        {
            why = "is not a concrete component type with a parameterless constructor";
            return null;
        }

        why = string.Empty;
        return found;
    }

    // Default context first, then the others; within each, load order, so later loads win.
    private static IEnumerable<Assembly> CandidateAssemblies()
    {
        foreach (var context in AssemblyLoadContext.All.OrderBy(c => c == AssemblyLoadContext.Default ? 0 : 1))
        {
            foreach (var assembly in context.Assemblies)
            {
                yield return assembly;
            }
        }
    }

    partial void DisposeServices()
    {
        _web?.Dispose();
    }
}
