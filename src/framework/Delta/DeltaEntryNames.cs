namespace Framework.Inner;

/// <summary>Entry names inside a delta archive. Content paths live below their own folders, so no content name can collide with the manifest.</summary>
public static class DeltaEntryNames
{
    /// <summary>The manifest, JSON (<see cref="DeltaManifestJson"/>).</summary>
    public const string Manifest = "delta.json";

    /// <summary>Folder of the files carried whole: "files/" + path.</summary>
    public const string FilesFolder = "files/";

    /// <summary>Folder of the patches: "patches/" + path.</summary>
    public const string PatchesFolder = "patches/";
}
