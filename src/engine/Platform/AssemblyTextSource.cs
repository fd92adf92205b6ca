using System.Reflection;

namespace Bramble.Platform;

/// <summary>Text resources built into an assembly as manifest resources named like the resource ("TextAsset/EN").</summary>
/// <param name="assembly">The assembly holding them.</param>
public sealed class AssemblyTextSource(Assembly assembly) : ITextResourceSource
{
    /// <summary>The assembly holding the resources.</summary>
    public Assembly Assembly { get; } = assembly ?? throw new ArgumentNullException(nameof(assembly));

    /// <inheritdoc />
    public string? TryRead(string name)
    {
        foreach (var candidate in TextResources.CandidateNames(name))
        {
            using var stream = Assembly.GetManifestResourceStream(candidate);
            if (stream is not null)
            {
                using var reader = new StreamReader(stream);
                return reader.ReadToEnd();
            }
        }

        return null;
    }

    /// <inheritdoc />
    public override string ToString() => "assembly " + Assembly.GetName().Name;
}
