namespace Bramble.Code;

/// <summary>The result of <see cref="CodeRuntime.SupplementMetadata"/>; logs show these names.</summary>
public enum MetadataSupplementResult
{
    /// <summary>The module's metadata is now available.</summary>
    Ok = 0,

    /// <summary>A module of that assembly name was supplemented before; nothing changed.</summary>
    AlreadyLoaded = 1,

    /// <summary>The bytes are not a .NET image with metadata.</summary>
    InvalidImage = 2,

    /// <summary>The image has metadata but no assembly manifest (a bare module).</summary>
    NotAssembly = 3,

    /// <summary>An exact supplement was asked for a different build of an assembly the app already has.</summary>
    VersionMismatch = 4,
}
