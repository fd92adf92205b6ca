using System.Reflection;
using System.Runtime.Loader;
using Bramble.Logging;
using Bramble.Net;
using Bramble.Platform;
using Bramble.Scenes;

namespace Bramble;

// The platform services every engine carries: web transfers, paths, preferences, device facts, texts, code.
public sealed partial class Engine
{
    private readonly EngineOptions _options;
    private WebTransport? _web;
    private AppPaths? _paths;
    private Preferences? _prefs;
    private DeviceInfo? _device;
    private TextResources? _texts;
    private Code.CodeRuntime? _code;
    private string? _tempRoot;
    private FileLogSink? _logFile;

    /// <summary>The settings the engine was created with.</summary>
    public EngineOptions Options => _options;

    /// <summary>The persistent data folder, the app package and the packaged data folder URL.</summary>
    public AppPaths Paths => _paths ??= new AppPaths(
        _options.PersistentDataPath ?? Path.Combine(TempRoot(), "persistent"),
        _options.PackagePath ?? Path.Combine(TempRoot(), "app.zip"));

    /// <summary>The preferences store (read from its file on first use).</summary>
    public Preferences Prefs => _prefs ??= new Preferences(
        _options.PreferencesPath ?? (Paths.PersistentDataPath.TrimEnd('/', '\\') + ".preferences.json"),
        Log);

    /// <summary>Reachability, free storage, system language and package identifier.</summary>
    public DeviceInfo Device => _device ??= new DeviceInfo(_options, Paths.PersistentDataPath);

    /// <summary>Built-in text resources by name.</summary>
    public TextResources Texts => _texts ??= new TextResources(
        _options.TextSources.Count > 0 ? _options.TextSources : [new PackageTextSource(Paths.PackagePath)],
        Log);

    /// <summary>The shared HTTP client and the transfers running on it (created on first use).</summary>
    public WebTransport Web
    {
        get
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _web ??= new WebTransport(_options.Transfers);
        }
    }

    /// <summary>The code-loading runtime: modules loaded from bytes and metadata supplements.</summary>
    public Code.CodeRuntime Code => _code ??= new Code.CodeRuntime();

    /// <summary>
    /// Pictures by name that <see cref="Ui.UiImage.Picture"/> names refer to: content bundles add theirs when a
    /// template is instantiated; other sources (folders, the package) go into its sources. It is attached as
    /// the engine's <see cref="Rendering.IPictureSource"/> service.
    /// </summary>
    public Content.PictureLibrary Pictures { get; } = new();

    /// <summary>
    /// Finds a concrete component type by full name ("Namespace.Type", optionally ", AssemblyName") across every
    /// loaded assembly, those loaded from bytes included; the modules this engine loaded (latest first) win a tie.
    /// </summary>
    /// <param name="typeName">The name as content writes it.</param>
    /// <param name="why">Why nothing was found.</param>
    public Type? FindComponentType(string typeName, out string why)
    {
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        var comma = typeName.IndexOf(',', StringComparison.Ordinal);
        var name = (comma < 0 ? typeName : typeName[..comma]).Trim();
        var assemblyName = comma < 0 ? null : typeName[(comma + 1)..].Trim();
        // Modules this engine loaded come first, latest first: a patched module replaces its older build.
        var own = _code?.Modules.Reverse() ?? [];
        Type? found = null;
        foreach (var assembly in own.Concat(CandidateAssemblies()))
        {
            if (assemblyName is null || string.Equals(assembly.GetName().Name, assemblyName, StringComparison.OrdinalIgnoreCase))
            {
                try
                {
                    found = assembly.GetType(name, throwOnError: false);
                }
                catch (Exception ex) when (ex is TypeLoadException or FileNotFoundException or FileLoadException or BadImageFormatException)
                {
                    why = "cannot be loaded from " + assembly.GetName().Name + ": " + ex.Message;
                    return null;
                }

                if (found is not null)
                {
                    break;
                }
            }
        }

        if (found is null)
        {
            why = WhyNotLoadable(own, name) ?? "cannot be found in any loaded assembly";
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

    // A lookup that does not throw also answers null for a type that exists but cannot load (its base type's
    // module is missing, say); asking the loaded modules again with errors on tells the two apart.
    private static string? WhyNotLoadable(IEnumerable<Assembly> modules, string name)
    {
        foreach (var module in modules)
        {
            try
            {
                module.GetType(name, throwOnError: true);
            }
            catch (Exception ex) when (ex is TypeLoadException or FileNotFoundException or FileLoadException or BadImageFormatException)
            {
                var absentHere = ex is TypeLoadException tle && tle.TypeName == name;
                if (!absentHere)
                {
                    return "is in module " + module.GetName().Name + " but cannot be loaded: " + ex.Message;
                }
            }
        }

        return null;
    }

    // The app's own assemblies first, then those of other load contexts.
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

    partial void StartServices()
    {
        if (_options.LogFilePath is { } logFile)
        {
            _logFile = new FileLogSink(logFile);
            Log.AddSink(_logFile);
        }

        Scenes.Resolver = new Content.SceneFileResolver(this).Resolve;
        Pictures.AttachTo(this);
        Bramble.Code.CodeRuntime.WarmUp();
    }

    // Default folders live under one private temp folder, removed with the engine.
    private string TempRoot() => _tempRoot ??= Directory.CreateTempSubdirectory("bramble-").FullName;

    partial void DisposeServices()
    {
        _web?.Dispose();
        if (_logFile is not null)
        {
            Log.RemoveSink(_logFile);
            _logFile.Dispose();
        }

        if (_tempRoot is not null)
        {
            try
            {
                Directory.Delete(_tempRoot, recursive: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning("[Engine] cannot remove the temp folder '" + _tempRoot + "': " + ex.Message);
            }
        }
    }
}
