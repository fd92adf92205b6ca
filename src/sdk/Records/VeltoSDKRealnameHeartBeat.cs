namespace VeltoNS;

/// <summary>Play-time totals of the play-time limit.</summary>
public class VeltoSDKRealnameHeartBeat
{
    /// <summary>Total play time in milliseconds.</summary>
    public long totalTime_ms;

    /// <summary>Total play time of the identity card in milliseconds.</summary>
    public long totalTimeIdCard_ms;

    /// <summary>Addiction-prevention state.</summary>
    public VeltoSDKRealnameHeartBeatStatus status;

    /// <summary>Creates a record with every field at its default.</summary>
    public VeltoSDKRealnameHeartBeat()
    {
    }
}
