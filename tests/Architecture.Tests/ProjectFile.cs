using System.Xml.Linq;

namespace GameShell.Architecture.Tests;

/// <summary>A project file: where it is, whether it builds an executable, and the projects it references.</summary>
/// <param name="Path">From the repository root, "/" separated.</param>
/// <param name="IsExecutable">Its OutputType is "Exe".</param>
/// <param name="References">Paths of the referenced project files, from the repository root.</param>
public sealed record ProjectFile(string Path, bool IsExecutable, IReadOnlyList<string> References)
{
    /// <summary>The folder holding the project file.</summary>
    public string Folder => Path[..Path.LastIndexOf('/')];

    /// <summary>Every project file below <paramref name="root"/>, build outputs and hidden folders left out.</summary>
    public static IReadOnlyList<ProjectFile> All(string root) =>
        Directory.EnumerateFiles(root, "*.csproj", SearchOption.AllDirectories)
            .Select(p => Relative(root, p))
            .Where(p => !p.Split('/').Any(s => s is "bin" or "obj" || s.StartsWith('.')))
            .Order(StringComparer.Ordinal)
            .Select(p => Read(root, p))
            .ToList();

    private static ProjectFile Read(string root, string path)
    {
        var xml = XDocument.Load(System.IO.Path.Combine(root, path));
        bool exe = xml.Descendants("OutputType").Any(e => string.Equals(e.Value.Trim(), "Exe", StringComparison.OrdinalIgnoreCase));
        string folder = System.IO.Path.GetDirectoryName(System.IO.Path.Combine(root, path))!;
        var references = xml.Descendants("ProjectReference")
            .Select(e => (string?)e.Attribute("Include"))
            .Where(i => i is not null)
            .Select(i => Relative(root, System.IO.Path.GetFullPath(System.IO.Path.Combine(folder, i!.Replace('\\', '/')))))
            .ToList();
        return new ProjectFile(path, exe, references);
    }

    private static string Relative(string root, string path) => System.IO.Path.GetRelativePath(root, path).Replace('\\', '/');
}
