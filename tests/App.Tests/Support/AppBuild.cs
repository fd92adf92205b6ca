namespace GameShell.App.Tests.Support;

/// <summary>Where the build put the app, its package and the sample releases.</summary>
public static class AppBuild
{
    /// <summary>The repository root.</summary>
    public static string RepoRoot { get; } = FindRoot();

    /// <summary>The app's output folder (same configuration as the tests).</summary>
    public static string AppDir { get; } = Path.Combine(RepoRoot, "src", "app", "bin", Configuration(), "net10.0");

    /// <summary>The app executable (run with "dotnet").</summary>
    public static string AppDll => Path.Combine(AppDir, "GameShell.App.dll");

    /// <summary>The app package the build wrote.</summary>
    public static string Package => Path.Combine(AppDir, "gameshell-package.zip");

    /// <summary>Content folder of a sample release, ready for the packer.</summary>
    public static string Release(int n) => Path.Combine(AppDir, "releases", n.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>The version record of release 1, as packed into the app package.</summary>
    public static string Release1Record => Path.Combine(AppDir, "releases", "release1-record.json");

    private static string Configuration() => new DirectoryInfo(AppContext.BaseDirectory.TrimEnd('/')).Parent!.Name;

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "GameShell.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("The repository root (GameShell.slnx) is not above " + AppContext.BaseDirectory);
    }
}
