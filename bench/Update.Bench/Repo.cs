/*
 * Resolves, from one root folder, the paths of the built app, packer, patch server and sample
 * release that the bench works with. Both factories accept a folder only when it holds
 * GameShell.slnx; the path properties merely join strings, so a missing build shows up only when
 * its path is used.
 */
namespace GameShell.Update.Bench;

/// <summary>Where the repository and its Release builds are.</summary>
internal sealed record Repo(string Root)
{
    private string AppBin => Path.Combine(Root, "src/app/bin/Release/net10.0");

    public string AppDll => Path.Combine(AppBin, "GameShell.App.dll");

    public string PackerDll => Path.Combine(Root, "tools/publish/bin/Release/net10.0/GameShell.Publish.dll");

    public string ServerDll => Path.Combine(Root, "tools/patchserver/bin/Release/net10.0/GameShell.PatchServer.dll");

    public string SampleRelease => Path.Combine(AppBin, "releases/2");

    public string Release1Record => Path.Combine(AppBin, "releases/release1-record.json");

    /// <summary>The checkout at <paramref name="root"/> (another build of the product, to compare with).</summary>
    public static Repo At(string root) => File.Exists(Path.Combine(root, "GameShell.slnx"))
        ? new Repo(Path.GetFullPath(root))
        : throw new InvalidOperationException(root + " is not a checkout of the product");

    public static Repo Find()
    {
        // Walks up from the folder of the bench's own binaries, not the working directory, so the
        // place it is started from doesn't matter; the nearest folder with the solution file wins.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "GameShell.slnx")))
            {
                return new Repo(dir.FullName);
            }
        }

        throw new InvalidOperationException("run the bench from inside the repository");
    }
}
