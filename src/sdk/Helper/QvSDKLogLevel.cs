namespace VeltoNS;

/// <summary>Level named in a line of <see cref="QvSDKTools.QvLog"/>; its text form is the member name.</summary>
#pragma warning disable CA1707, CA1720 // The member names are the level texts written into the log.
public enum QvSDKLogLevel
{
    /// <summary>Debugging detail.</summary>
    debug = 0,

    /// <summary>Information.</summary>
    info = 1,

    /// <summary>Something unexpected that the bridge handled.</summary>
    warning = 2,

    /// <summary>A failure.</summary>
    error = 3,
}
#pragma warning restore CA1707, CA1720
