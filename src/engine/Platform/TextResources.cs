using Bramble.Logging;

namespace Bramble.Platform;

/// <summary>Built-in text resources loaded by name ("TextAsset/EN"), searched across the sources in order. Main thread.</summary>
public sealed class TextResources
{
    private static readonly string[] Extensions = [".json", ".txt", ".bytes", string.Empty];
    private readonly Logger _log;

    internal TextResources(IEnumerable<ITextResourceSource> sources, Logger log)
    {
        Sources = [.. sources];
        _log = log;
    }

    /// <summary>The sources, searched first to last; hosts may add their own.</summary>
    public List<ITextResourceSource> Sources { get; }

    /// <summary>
    /// The text of resource <paramref name="name"/>, or null when no source has it or the name is not a plain
    /// relative name (logged).
    /// </summary>
    public string? Load(string name)
    {
        if (!IsPlainName(name))
        {
            _log.Error("[TextResources] '" + name + "' is not a resource name.");
            return null;
        }

        foreach (var source in Sources)
        {
            try
            {
                var text = source.TryRead(name);
                if (text is not null)
                {
                    return text;
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                _log.Error("[TextResources] reading '" + name + "' from " + source + " failed: " + ex.Message);
            }
        }

        _log.Warning("[TextResources] no text resource '" + name + "'.");
        return null;
    }

    internal static IEnumerable<string> CandidateNames(string name) => Extensions.Select(e => name + e);

    // Names come from code, but they become paths: only relative names without "." / ".." parts pass.
    private static bool IsPlainName(string? name) =>
        !string.IsNullOrEmpty(name)
        && !name.StartsWith('/')
        && !name.Contains('\\', StringComparison.Ordinal)
        && !Path.IsPathRooted(name)
        && name.Split('/').All(p => p.Length > 0 && p != "." && p != "..");
}
