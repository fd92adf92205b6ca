namespace Framework.Inner;

/// <summary>One engine's metadata module file names, checked, set once at start-up.</summary>
internal sealed class MetadataModuleNames(IReadOnlyList<string> names)
{
    public IReadOnlyList<string> Names { get; } = names;
}
