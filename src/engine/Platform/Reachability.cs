namespace Bramble.Platform;

/// <summary>How the device reaches the network.</summary>
public enum Reachability
{
    /// <summary>Not reachable.</summary>
    None = 0,

    /// <summary>Reachable through the mobile carrier.</summary>
    Carrier = 1,

    /// <summary>Reachable through a local area network (Wi-Fi or cable).</summary>
    LocalNetwork = 2,
}
