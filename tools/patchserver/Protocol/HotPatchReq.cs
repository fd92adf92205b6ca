namespace GameShell.PatchServer.Protocol;

/// <summary>
/// The query body the launcher posts to "/getBunble". Properties are declared in the order the
/// client writes the keys, so serialising a parsed request reproduces the client's text.
/// </summary>
public sealed class HotPatchReq
{
    /// <summary>Seconds since 1970-01-01 UTC on the device.</summary>
    public int timestamp { get; set; }

    /// <summary>Operating system, "android".</summary>
    public string os { get; set; } = "";

    /// <summary>The edition's channel code; selects the channel of the release index.</summary>
    public string gameId { get; set; } = "";

    /// <summary>The player's id; selects the staged-rollout bucket.</summary>
    public string puid { get; set; } = "";

    /// <summary>The app package's version code.</summary>
    public int pnVersion { get; set; }

    /// <summary>The installed content version code (the key's spelling is the client's).</summary>
    public int gameVresion { get; set; }

    /// <summary>The app's distributor.</summary>
    public string distributor { get; set; } = "";

    /// <summary>The app package identifier.</summary>
    public string pn { get; set; } = "";
}
