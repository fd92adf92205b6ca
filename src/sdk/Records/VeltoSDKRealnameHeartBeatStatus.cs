namespace VeltoNS;

/// <summary>Addiction-prevention state.</summary>
#pragma warning disable CA1707, CA1008, CA1027 // Member names and values are those the SDK sends.
public enum VeltoSDKRealnameHeartBeatStatus
{
    /// <summary>normal (0).</summary>
    normal = 0,
    /// <summary>addictionPrevent (1).</summary>
    addictionPrevent = 1,
}
#pragma warning restore CA1707, CA1008, CA1027
