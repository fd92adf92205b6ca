namespace Bramble.Code;

/// <summary>How a metadata module supplements the app's ahead-of-time compiled code.</summary>
public enum MetadataMode
{
    /// <summary>The module must be the very build the app was compiled against.</summary>
    Exact = 0,

    /// <summary>The module may be a superset of what the app was compiled against (a newer or fuller build).</summary>
    Superset = 1,
}
